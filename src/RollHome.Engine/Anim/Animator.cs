using System.Numerics;

namespace RollHome.Engine;

/// <summary>One named thing an <see cref="Animator"/> can play: a clip and how fast it runs.</summary>
[Serializable]
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip? clip;
    /// <summary>Multiplies the animator's own speed for this state.</summary>
    public float speed = 1;
}

/// <summary>Where an animator is in its current state, read by <see cref="Animator.GetCurrentStateInfo"/>.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>The state's name; empty while nothing plays.</summary>
    public string name { get; }

    /// <summary>
    /// Time in the state divided by the clip's length: 0 at the start, 1 after one full play. It keeps growing
    /// past 1: a clip that plays once holds its last pose while the number goes on (2 after twice its length), and
    /// a looping clip at 1.5 is halfway through its second loop. A clip of length 0, or a state without a clip,
    /// is 1 at once. 0 while nothing plays.
    /// </summary>
    public float normalizedTime { get; }

    /// <summary>The clip's length in seconds (0 while nothing plays).</summary>
    public float length { get; }

    /// <summary>The state's own speed (not multiplied by the animator's).</summary>
    public float speed { get; }

    public bool loop { get; }

    internal AnimatorStateInfo(string name, float normalizedTime, float length, float speed, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        this.loop = loop;
    }

    public bool IsName(string stateName) => name.Length > 0 && name == stateName;
}

/// <summary>
/// Plays keyframe clips (<see cref="AnimationClip"/>) on its object and the objects below it. It holds a list of
/// named <see cref="states"/>; one of them plays at a time, advanced in the frame tick by the frame's game time
/// times <see cref="speed"/> times the state's speed, and sampled there. A clip that plays once holds its last pose;
/// a looping clip starts over.
/// <para>With <see cref="playOnEnable"/> (the default) every activation starts <see cref="defaultState"/> (or the
/// first state) from its beginning. Without it nothing plays until <see cref="Play"/> is called, and a state
/// carries on where it was after the object is deactivated and activated again. A <see cref="Play"/> made while
/// the animator is inactive is kept and played when it becomes active. Track paths are looked up when a state
/// starts; a path that names no object is reported once and its track skipped.</para>
/// <para><b>Events.</b> When playback passes an event's time, the animator calls the event's method on every
/// component of its own object that has one. An event exactly at a clip's end fires once per play through;
/// looping clips fire their events in every loop. Events fire when playing forwards only. A method no component
/// has is reported once per clip and method.</para>
/// </summary>
public sealed class Animator : Component
{
    public List<AnimatorState> states = new();
    /// <summary>The state played on activation; empty for the first state.</summary>
    public string defaultState = "";
    /// <summary>Playback speed; 0 freezes the current pose, negative plays backwards (down to the start).</summary>
    public float speed = 1;
    public bool playOnEnable = true;

    /// <summary>The most loops of a looping clip whose events one frame tick fires.</summary>
    public const int MAX_LOOPS_PER_TICK = 100;

    private AnimatorState? current;
    private double time;            // seconds in the current state, growing past the clip's end
    private bool entered;           // the first tick of a state also fires the events at its very start
    private bool playedWhileInactive;
    private int playCount;          // lets an event loop notice that a handler started another state
    private AnimationClip? boundClip;
    private int boundVersion;
    private TrackBinding?[] bindings = [];
    private double posedAt = double.NaN; // the clip time of the pose last applied; NaN for none yet
    private readonly float[] scratch = new float[4];

    /// <summary>Starts the named state at <paramref name="normalizedTime"/> (0 = its start, 1 = one full play).
    /// The pose follows in the next frame tick. An unknown name is logged and changes nothing.</summary>
    public void Play(string stateName, float normalizedTime = 0)
    {
        ArgumentNullException.ThrowIfNull(stateName);
        if (!float.IsFinite(normalizedTime))
            throw new ArgumentOutOfRangeException(nameof(normalizedTime), normalizedTime, "a normalised time is a finite number");
        AnimatorState? state = states.Find(s => s != null && s.name == stateName);
        if (state == null)
        {
            Log.Error($"{this}: no animation state '{stateName}' (it has {string.Join(", ", states.Select(s => $"'{s?.name}'"))})");
            return;
        }
        Enter(state, normalizedTime);
        if (!isActiveAndEnabled)
            playedWhileInactive = true;
    }

    public bool HasState(string stateName) => states.Exists(s => s != null && s.name == stateName);

    public AnimatorStateInfo GetCurrentStateInfo()
    {
        if (current == null)
            return default;
        float length = current.clip?.length ?? 0;
        return new AnimatorStateInfo(current.name, NormalizedTime(), length, current.speed, current.clip?.isLooping ?? false);
    }

    /// <summary>The clip of the current state, or null while nothing plays.</summary>
    public AnimationClip? GetCurrentClip() => current?.clip;

    protected override void OnEnable()
    {
        if (playedWhileInactive)
            playedWhileInactive = false;
        else if (playOnEnable)
            PlayDefault();
    }

    private void PlayDefault()
    {
        AnimatorState? state = defaultState.Length == 0
            ? states.Find(s => s != null)
            : states.Find(s => s != null && s.name == defaultState);
        if (state == null)
        {
            if (defaultState.Length > 0)
                Log.Error($"{this}: the default state '{defaultState}' is not one of its states");
            return;
        }
        Enter(state, 0);
    }

    private void Enter(AnimatorState state, float normalizedTime)
    {
        current = state;
        time = Math.Max(0, normalizedTime * (double)(state.clip?.length ?? 0));
        entered = true;
        playCount++;
        Bind(state.clip);
    }

    private float NormalizedTime()
    {
        float length = current?.clip?.length ?? 0;
        return length > 0 ? (float)(time / length) : 1f;
    }

    protected override void Update()
    {
        if (current == null)
            return;
        AnimationClip? clip = current.clip;
        double step = Time.deltaTime * (double)speed * current.speed;
        double from = time;
        time = Math.Max(0, time + step);
        bool first = entered;
        entered = false;
        if (clip == null || !clip)
            return;
        if (clip.version != boundVersion || clip != boundClip)
            Bind(clip);
        double at = ClipTime(clip, time);
        if (at != posedAt)
        {
            Pose(clip, at);
            posedAt = at;
        }
        if (clip.events.Count > 0 && (time > from || first))
            FireEvents(clip, from, time, first);
    }

    /// <summary>The time inside the clip: held at the end of a clip that plays once, wrapped for a looping one.</summary>
    private static double ClipTime(AnimationClip clip, double t)
    {
        if (clip.length <= 0)
            return 0;
        if (!clip.isLooping)
            return Math.Min(t, clip.length);
        return t % clip.length;
    }

    // ---- sampling ----

    private sealed class TrackBinding(SceneObject target, Component? shown, LayoutRect? layout)
    {
        public readonly SceneObject target = target;
        /// <summary>The sprite renderer or graphic a colour or sprite track changes.</summary>
        public readonly Component? shown = shown;
        /// <summary>A screen element moves through its layout rectangle, so later layout keeps the move.</summary>
        public readonly LayoutRect? layout = layout;
    }

    private void Bind(AnimationClip? clip)
    {
        boundClip = clip;
        boundVersion = clip?.version ?? 0;
        posedAt = double.NaN;
        if (clip == null)
        {
            bindings = [];
            return;
        }
        bindings = new TrackBinding?[clip.tracks.Count];
        for (int i = 0; i < bindings.Length; i++)
            bindings[i] = BindTrack(clip, clip.tracks[i]);
    }

    private TrackBinding? BindTrack(AnimationClip clip, AnimationTrack track)
    {
        SceneObject? target = track.path.Length == 0 ? gameObject : transform.Find(track.path)?.gameObject;
        if (target == null)
        {
            ReportOnce(clip, $"path:{track.path}", $"animation '{clip.name}' on '{gameObject.name}': no object '{track.path}' below it; its '{track.property}' track is skipped");
            return null;
        }
        Component? shown = null;
        if (track.target == AnimatedProperty.Color)
            shown = (Component?)target.GetComponent<SpriteRenderer>() ?? target.GetComponent<Graphic>();
        else if (track.target == AnimatedProperty.Sprite)
            shown = (Component?)target.GetComponent<SpriteRenderer>() ?? target.GetComponent<Image>();
        if (track.target is AnimatedProperty.Color or AnimatedProperty.Sprite && shown == null)
        {
            string what = track.target == AnimatedProperty.Color ? "sprite renderer, image or text label" : "sprite renderer or image";
            ReportOnce(clip, $"shown:{track.path}:{track.property}", $"animation '{clip.name}': '{target.name}' has no {what} for its '{track.property}' track");
            return null;
        }
        return new TrackBinding(target, shown, track.target == AnimatedProperty.Position ? target.GetComponent<LayoutRect>() : null);
    }

    private static void ReportOnce(AnimationClip clip, string key, string message)
    {
        lock (clip.reported)
            if (!clip.reported.Add(key))
                return;
        Log.Warn(message);
    }

    private void Pose(AnimationClip clip, double t)
    {
        IReadOnlyList<AnimationTrack> tracks = clip.tracks;
        for (int i = 0; i < tracks.Count && i < bindings.Length; i++)
        {
            TrackBinding? b = bindings[i];
            if (b == null || !b.target)
                continue;
            AnimationTrack track = tracks[i];
            if (track.keyCount == 0)
                continue;
            switch (track.target)
            {
                case AnimatedProperty.Active:
                    b.target.SetActive(track.ActiveAt(t));
                    break;
                case AnimatedProperty.Sprite:
                    Sprite? sprite = track.SpriteAt(t);
                    if (b.shown is SpriteRenderer sr && sr)
                        sr.sprite = sprite;
                    else if (b.shown is Image img && img)
                        img.sprite = sprite;
                    break;
                case AnimatedProperty.Color:
                    track.Sample(t, scratch);
                    if (b.shown is SpriteRenderer renderer && renderer)
                        renderer.color = Blend(renderer.color, track.parts);
                    else if (b.shown is Graphic graphic && graphic)
                        graphic.color = Blend(graphic.color, track.parts);
                    break;
                default:
                    track.Sample(t, scratch);
                    PoseTransform(b, track);
                    break;
            }
        }
    }

    private void PoseTransform(TrackBinding b, AnimationTrack track)
    {
        Transform tr = b.target.transform;
        switch (track.target)
        {
            case AnimatedProperty.Position:
                if (b.layout != null && b.layout)
                    b.layout.localPosition = Blend(b.layout.localPosition, track.parts);
                else
                    tr.localPosition = Blend(tr.localPosition, track.parts);
                break;
            case AnimatedProperty.Scale:
                tr.localScale = Blend(tr.localScale, track.parts);
                break;
            case AnimatedProperty.Rotation:
                tr.localEulerAngles = Blend(tr.localEulerAngles, track.parts);
                break;
        }
    }

    /// <summary>The current value with the parts the track names replaced by the sampled numbers.</summary>
    private Vector3 Blend(Vector3 v, int[] parts)
    {
        for (int i = 0; i < parts.Length; i++)
            v[parts[i]] = scratch[i];
        return v;
    }

    private Color Blend(Color c, int[] parts)
    {
        float r = c.r, g = c.g, bl = c.b, a = c.a;
        for (int i = 0; i < parts.Length; i++)
        {
            float v = Math.Clamp(scratch[i], 0f, 1f);
            switch (parts[i])
            {
                case 0: r = v; break;
                case 1: g = v; break;
                case 2: bl = v; break;
                default: a = v; break;
            }
        }
        return new Color(r, g, bl, a);
    }

    // ---- events ----

    /// <summary>Fires the events whose moments lie in (from, to] of state time, or [from, to] on a state's first tick.</summary>
    private void FireEvents(AnimationClip clip, double from, double to, bool includeStart)
    {
        int play = playCount;
        IReadOnlyList<AnimationEvent> events = clip.events;
        if (!clip.isLooping || clip.length <= 0)
        {
            double a = ClipTime(clip, from), b = ClipTime(clip, to);
            foreach (AnimationEvent e in events)
                if ((e.time > a || (includeStart && e.time == a)) && e.time <= b && !Fire(clip, e, play))
                    return;
            return;
        }
        // A loop's events sit at loop * length + time; an event at the very end belongs to the loop it ends.
        double length = clip.length;
        long firstLoop = (long)Math.Floor(from / length) - 1, lastLoop = (long)Math.Floor(to / length);
        // A loop much shorter than a frame would pass thousands of loops a tick: only the last few fire.
        if (lastLoop - firstLoop > MAX_LOOPS_PER_TICK)
        {
            firstLoop = lastLoop - MAX_LOOPS_PER_TICK;
            ReportOnce(clip, "loops", $"animation '{clip.name}' on '{gameObject.name}' loops {length} s, many times a frame; only the events of its last {MAX_LOOPS_PER_TICK} loops each frame are fired");
        }
        for (long loop = Math.Max(0, firstLoop); loop <= lastLoop; loop++)
            foreach (AnimationEvent e in events)
            {
                double at = loop * length + e.time;
                if ((at > from || (includeStart && at == from)) && at <= to && !Fire(clip, e, play))
                    return;
            }
    }

    /// <summary>Calls one event; false once the handlers have moved the animator on (another state, or made it inactive).</summary>
    private bool Fire(AnimationClip clip, AnimationEvent e, int play)
    {
        bool handled = false;
        foreach (Component c in gameObject.Components.ToArray())
        {
            if (c.destroyed || c is Transform || c == this)
                continue;
            if (AnimationEventCall.Invoke(c, e, clip))
                handled = true;
        }
        if (!handled)
        {
            bool first;
            lock (clip.reported)
                first = clip.reported.Add($"event:{e.functionName}");
            if (first)
                Log.Error($"animation '{clip.name}' on '{gameObject.name}': event at {e.time} s calls {e.functionName}(), which no component of '{gameObject.name}' has as a public method");
        }
        return play == playCount && isActiveAndEnabled && !destroyed;
    }
}
