namespace RollHome.Engine;

/// <summary>What an animation does after its last frame: stop there, or start again from the beginning.</summary>
public enum WrapMode
{
    /// <summary>Plays once and holds the last pose.</summary>
    Once,
    /// <summary>Starts again from the beginning after the end, for ever.</summary>
    Loop,
}

/// <summary>
/// A keyframe animation: tracks that move, turn, scale, tint, show or hide objects and swap their sprites, and
/// events that call a method at a moment of the clip. An <see cref="Animator"/> plays it.
/// </summary>
/// <remarks>
/// <para><b>File format.</b> A clip is a content file <c>anims/&lt;Name&gt;.anim.json</c>: JSON, with comments and
/// trailing commas allowed, loaded by <see cref="Load"/>. Top-level keys:</para>
/// <list type="bullet">
/// <item><c>length</c>: seconds; by default the time of the last key or event.</item>
/// <item><c>frameRate</c>: frames per second the clip was authored at (default 60); the clip itself is sampled at
/// whatever time the frame gives.</item>
/// <item><c>wrapMode</c>: <c>"Once"</c> (default) or <c>"Loop"</c>.</item>
/// <item><c>tracks</c>: a list of <c>{ "path", "property", "interpolation", "keys" }</c>. <c>path</c> names the
/// animated object from the animator's object (<c>""</c>, the default, is the object itself; <c>"Star1/Glow"</c> a
/// grandchild). <c>interpolation</c> is <c>"linear"</c> (default) or <c>"step"</c>. <c>keys</c> is a list of
/// <c>[time, value]</c> pairs or <c>{ "time": t, "value": v }</c> objects, in time order; two keys at the same time
/// make a jump.</item>
/// <item><c>events</c>: a list of <c>{ "time", "function" }</c> with at most one of <c>"string"</c>,
/// <c>"int"</c> or <c>"float"</c> as the argument.</item>
/// </list>
/// <para>Properties and their values: <c>position</c> (local, [x, y] or [x, y, z]; a screen element moves through
/// its layout rectangle), <c>scale</c> (one number for all axes, [x, y] or [x, y, z]), <c>rotation</c> (one number:
/// degrees about z; or [x, y, z] in degrees), each also one axis alone (<c>position.x</c>, <c>scale.y</c>,
/// <c>rotation.z</c>, ...); <c>color</c> (of the object's sprite renderer, image or text label: "#RRGGBB",
/// "#RRGGBBAA" or [r, g, b(, a)]) and <c>color.r</c> ... <c>color.a</c>; <c>active</c> (true or false) and
/// <c>sprite</c> (a sprite path as scene files write it, shown by the sprite renderer or image). <c>active</c> and
/// <c>sprite</c> always step. Parts a track does not name keep whatever the object has. Before its first key a
/// track holds the first value, after its last key the last.</para>
/// </remarks>
/// <example>
/// <code>
/// // anims/StarFill.anim.json: the star grows in, its glow fades in, and the screen is told at the end
/// {
///   "length": 0.5, "frameRate": 30,
///   "tracks": [
///     { "property": "scale", "keys": [ [0, 0], [0.3, 1.2], [0.5, 1] ] },
///     { "path": "Glow", "property": "color.a", "keys": [ [0, 0], [0.5, 1] ] },
///     { "path": "Glow", "property": "active", "keys": [ [0, false], [0.2, true] ] },
///   ],
///   "events": [ { "time": 0.5, "function": "PlayOver" } ],
/// }
/// </code>
/// </example>
public sealed class AnimationClip : Asset
{
    private readonly List<AnimationTrack> trackList = new();
    private readonly List<AnimationEvent> eventList = new();

    /// <summary>Problems already reported for this clip (a missing event method, a missing object), so each is logged once.</summary>
    internal readonly HashSet<string> reported = new();

    /// <summary>Counts changes to the track list, so an animator knows its bindings are stale.</summary>
    internal int version;

    /// <summary>The content path the clip was read from; empty for a clip made in code.</summary>
    public string path { get; private init; } = "";

    /// <summary>Seconds from the first to the last pose.</summary>
    public float length { get; }

    public float frameRate { get; }

    public WrapMode wrapMode { get; }

    public bool isLooping => wrapMode == WrapMode.Loop;

    public IReadOnlyList<AnimationTrack> tracks => trackList;

    /// <summary>The events, in time order.</summary>
    public IReadOnlyList<AnimationEvent> events => eventList;

    public AnimationClip(float length, float frameRate = 60f, WrapMode wrapMode = WrapMode.Once)
    {
        if (!float.IsFinite(length) || length < 0)
            throw new ArgumentOutOfRangeException(nameof(length), length, "a clip's length is 0 seconds or more");
        if (!float.IsFinite(frameRate) || frameRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(frameRate), frameRate, "a clip's frame rate is above 0");
        this.length = length;
        this.frameRate = frameRate;
        this.wrapMode = wrapMode;
    }

    public void AddTrack(AnimationTrack track)
    {
        ArgumentNullException.ThrowIfNull(track);
        trackList.Add(track);
        version++;
    }

    /// <summary>Adds an event, kept in time order (after any event already at the same time).</summary>
    public void AddEvent(AnimationEvent animationEvent)
    {
        ArgumentNullException.ThrowIfNull(animationEvent);
        if (!(animationEvent.time >= 0 && animationEvent.time <= length))
            throw new ArgumentOutOfRangeException(nameof(animationEvent), animationEvent.time,
                $"an event's time lies within the clip, from 0 to {length} s");
        if (string.IsNullOrEmpty(animationEvent.functionName))
            throw new ArgumentException("an event names the method it calls", nameof(animationEvent));
        int at = eventList.Count;
        while (at > 0 && eventList[at - 1].time > animationEvent.time)
            at--;
        eventList.Insert(at, animationEvent);
    }

    private static readonly Dictionary<string, AnimationClip> loaded = new();

    /// <summary>A clip file by content path, read once and shared by everything that names it. A file that cannot be
    /// used is refused with a <see cref="ContentException"/> naming the file and line.</summary>
    public static AnimationClip Load(string path)
    {
        string full = Resources.FullPath(path);
        lock (loaded)
        {
            if (loaded.TryGetValue(full, out AnimationClip? hit) && hit)
                return hit;
        }
        AnimationClip clip = FromBytes(path, Resources.ReadBytes(path));
        lock (loaded)
            loaded[full] = clip;
        return clip;
    }

    /// <summary>Reads a clip file's contents; <paramref name="path"/> names it in errors and gives the clip its name.</summary>
    public static AnimationClip FromBytes(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        return AnimationClipReader.Read(ContentFile.Parse(path, bytes), (length, frameRate, wrapMode) =>
            new AnimationClip(length, frameRate, wrapMode) { path = path, name = NameOf(path) });
    }

    private static string NameOf(string path)
    {
        string file = Path.GetFileName(path);
        const string EXT = ".anim.json";
        return file.EndsWith(EXT, StringComparison.OrdinalIgnoreCase) ? file[..^EXT.Length] : Path.GetFileNameWithoutExtension(file);
    }
}

/// <summary>
/// A call an animation makes when its playback passes <see cref="time"/>: the animator calls the public method
/// <see cref="functionName"/> on every component of its own object that has one. The method takes nothing, or one
/// string, int or float (given the matching parameter here), or the event itself.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time { get; init; }
    public string functionName { get; init; } = "";
    public string stringParameter { get; init; } = "";
    public int intParameter { get; init; }
    public float floatParameter { get; init; }

    public override string ToString() => $"{functionName} at {time} s";
}
