namespace RollHome.Engine;

/// <summary>
/// Plays one clip. Keeps the play time itself, so a clip that does not loop stops being "playing" once its
/// length has passed, whether or not any sound is heard (muted, no audio device, headless).
/// </summary>
public sealed class AudioSource : Component
{
    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake = true;
    [SerializeField] private bool _mute;
    [SerializeField] private float _volume = 1f;
    private bool playing;
    private double playhead;

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            AudioOutput.Current.Changed(this);
        }
    }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioOutput.Current.Changed(this);
        }
    }

    public bool isPlaying => playing;

    /// <summary>Seconds into the clip.</summary>
    public float time => (float)playhead;

    public void Play()
    {
        if (!gameObject.activeInHierarchy || !enabled)
        {
            Log.Debug($"'{name}' cannot play: its audio source is not active");
            return;
        }
        if (clip == null)
        {
            Stop();
            return;
        }
        playhead = 0;
        playing = true;
        Runtime.Current.audio.Register(this);
        AudioOutput.Current.Play(this);
    }

    public void Stop()
    {
        if (!playing)
            return;
        playing = false;
        playhead = 0;
        AudioOutput.Current.Stop(this);
    }

    protected override void OnEnable()
    {
        if (playOnAwake && clip != null)
            Play();
    }

    protected override void OnDisable() => Stop();

    /// <summary>Moves the play time on; a clip that does not loop ends after its length.</summary>
    internal bool Advance(double dt)
    {
        if (!playing || clip == null)
            return false;
        playhead += dt;
        // A whisker of slack so that thirty steps of 1/60 s play a half-second clip to its end.
        if (playhead >= clip.length - 1e-6)
        {
            if (loop && clip.length > 0)
            {
                playhead %= clip.length;
            }
            else
            {
                playing = false;
                playhead = 0;
                AudioOutput.Current.Stop(this);
                return false;
            }
        }
        return true;
    }
}

/// <summary>The master volume of everything the game plays.</summary>
public static class AudioListener
{
    private static float _volume = 1f;

    public static float volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0f, 1f);
            AudioOutput.Current.MasterVolumeChanged(_volume);
        }
    }
}

/// <summary>Where sound goes. Without a sound device (and headless) nothing is heard but time is kept all the same.</summary>
public abstract class AudioOutput
{
    public static AudioOutput Current { get; set; } = new SilentAudioOutput();

    public abstract void Play(AudioSource source);
    public abstract void Stop(AudioSource source);
    public abstract void Changed(AudioSource source);
    public abstract void MasterVolumeChanged(float volume);

    /// <summary>Holds every playing sound where it is (the window went to the background), or lets them go on.</summary>
    public virtual void SetPaused(bool paused) { }
}

public sealed class SilentAudioOutput : AudioOutput
{
    public override void Play(AudioSource source) { }
    public override void Stop(AudioSource source) { }
    public override void Changed(AudioSource source) { }
    public override void MasterVolumeChanged(float volume) { }
}

/// <summary>The sources that are playing, advanced once per frame by real (unscaled) time.</summary>
internal sealed class AudioClock
{
    private readonly List<AudioSource> playing = new();

    public void Register(AudioSource source)
    {
        if (!playing.Contains(source))
            playing.Add(source);
    }

    /// <summary>Runs every frame, so it compacts in place rather than allocate a closure.</summary>
    public void Advance(double dt)
    {
        int kept = 0;
        for (int i = 0; i < playing.Count; i++)
        {
            AudioSource s = playing[i];
            if (!s.destroyed && s.Advance(dt))
                playing[kept++] = s;
        }
        playing.RemoveRange(kept, playing.Count - kept);
    }
}
