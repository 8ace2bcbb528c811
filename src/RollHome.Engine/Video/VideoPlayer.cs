using System.Runtime.InteropServices;

namespace RollHome.Engine;

/// <summary>Which frame time moves a video on.</summary>
public enum VideoTimeUpdateMode
{
    /// <summary>The game's frame time: the video slows, speeds up and halts with <see cref="Time.timeScale"/>.</summary>
    GameTime,

    /// <summary>Real frame time, so a video keeps playing while the game is paused by a time scale of 0.</summary>
    UnscaledGameTime,
}

/// <summary>
/// Plays a video file into a texture, for a raw image to show. The file is decoded by the <c>ffmpeg</c> program
/// on a background thread; the frame tick only takes the frame that is due, so a slow decoder drops frames
/// instead of holding up the game.
/// <para><see cref="Play"/> prepares the file first when needed (<see cref="isPrepared"/>, <see cref="prepareCompleted"/>);
/// the video clock starts with the first frame shown and moves by the frame time while playing. At the end
/// <see cref="loopPointReached"/> is raised: a looping player goes on from the start, another stops with its last
/// frame still in the texture. Any failure (missing file, undecodable file, no ffmpeg, ffmpeg dying) is logged
/// once with the file and the reason, raised as <see cref="errorReceived"/>, and leaves the player stopped.</para>
/// <para>Stopping, disabling or destroying the player ends its ffmpeg at once.</para>
/// </summary>
public sealed class VideoPlayer : Component
{
    /// <summary>The file: a path relative to the packaged content, or an absolute path (a downloaded file).</summary>
    public string url = "";
    public bool isLooping;
    public bool playOnAwake;

    /// <summary>Where frames go; frames are scaled to its size. If unset the player makes a texture of the video's
    /// size when prepared, and destroys it with itself.</summary>
    public Texture2D? targetTexture;
    /// <summary>A raw image that shows the frames: it is given the player's texture once the video is prepared.</summary>
    public RawImage? targetImage;
    public VideoTimeUpdateMode timeUpdateMode = VideoTimeUpdateMode.GameTime;

    public event Action<VideoPlayer>? prepareCompleted;

    /// <summary>Raised each time the end of the video is reached.</summary>
    public event Action<VideoPlayer>? loopPointReached;

    /// <summary>Raised with the reason when the video cannot be played.</summary>
    public event Action<VideoPlayer, string>? errorReceived;

    private VideoDecoder? decoder;
    private string decoderUrl = "";
    private VideoFacts facts;
    private Texture2D? ownTexture;
    private bool playing, prepared, clockRunning;
    private double clock;
    private long shownFrame = -1;
    private string? pendingError;

    public bool isPlaying => playing;
    public bool isPrepared => prepared;

    /// <summary>Seconds of video shown since the start (of this pass, when looping).</summary>
    public double time => clock;

    /// <summary>The index of the frame in the texture, in the current pass; -1 before the first.</summary>
    public long frame => shownFrame;

    public float frameRate => prepared ? (float)facts.frameRate : 0f;
    public int width => prepared ? facts.width : 0;
    public int height => prepared ? facts.height : 0;

    /// <summary>The texture frames go into: <see cref="targetTexture"/>, or the player's own once prepared.</summary>
    public Texture2D? texture => targetTexture ? targetTexture : ownTexture ? ownTexture : null;

    /// <summary>The ffmpeg whose frames are being read (tests make sure it is gone after a stop).</summary>
    internal System.Diagnostics.Process? DecoderProcess => decoder?.ReadingProcess;

    /// <summary>Starts or resumes playing; an unprepared player prepares first.</summary>
    public void Play()
    {
        if (!CanRun("play"))
            return;
        if (NeedsBegin())
            Begin();
        playing = true;
    }

    /// <summary>Halts the clock; the decoder waits with the next frames ready. A stopped player is prepared and held.</summary>
    public void Pause()
    {
        if (!CanRun("pause"))
            return;
        if (NeedsBegin())
            Begin();
        playing = false;
    }

    /// <summary>Opens the file without playing; the first frame is shown when it arrives.</summary>
    public void Prepare()
    {
        if (CanRun("prepare") && NeedsBegin())
            Begin();
    }

    /// <summary>Ends playing and the decoder; the next <see cref="Play"/> starts from the beginning.</summary>
    public void Stop()
    {
        EndDecoder();
        playing = false;
        prepared = false;
        clockRunning = false;
        clock = 0;
        shownFrame = -1;
        pendingError = null;
    }

    protected override void OnEnable()
    {
        if (playOnAwake)
            Play();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        Stop();
        if (ownTexture)
            DestroyImmediate(ownTexture);
        ownTexture = null;
    }

    protected override void Update()
    {
        if (pendingError != null)
        {
            Fail(pendingError);
            return;
        }
        VideoDecoder? d = decoder;
        if (d == null)
            return;
        d.looping = isLooping;
        if (d.Error is string reason)
        {
            Fail(reason);
            return;
        }
        if (!prepared)
        {
            if (d.Facts is not VideoFacts found)
                return;
            BecomePrepared(found);
            if (decoder != d)
                return; // a handler stopped or restarted the player
        }
        if (playing && clockRunning)
            clock += timeUpdateMode == VideoTimeUpdateMode.UnscaledGameTime ? Time.Clock.unscaledDeltaTime : Time.Clock.deltaTime;
        TakeDueFrames(d);
    }

    /// <summary>
    /// Takes every frame that is due by the clock and shows the newest of them; frames the decoder has not
    /// delivered yet are not waited for. Passes the end of the video when the clock does.
    /// </summary>
    private void TakeDueFrames(VideoDecoder d)
    {
        byte[]? newest = null;
        long newestIndex = -1;
        int loops = 0;
        bool ended = false;
        double fps = facts.frameRate;
        while (d.TryPeek(out DecodedItem item))
        {
            if (item.pixels == null)
            {
                double end = item.passFrames / fps;
                if (!playing || clock < end - 1e-9)
                    break;
                d.Drop();
                if (item.more)
                {
                    clock = Math.Max(0, clock - end);
                    loops++;
                    continue;
                }
                clock = end;
                ended = true;
                break;
            }
            long due = (long)Math.Floor(clock * fps + 1e-6);
            if (item.index > due)
                break;
            d.Drop();
            if (newest != null)
                d.Recycle(newest);
            newest = item.pixels;
            newestIndex = item.index;
        }
        if (newest != null)
        {
            Show(newest);
            d.Recycle(newest);
            shownFrame = newestIndex;
            clockRunning = true;
        }
        if (ended)
        {
            EndDecoder();
            playing = false;
        }
        for (int i = 0; i < loops + (ended ? 1 : 0); i++)
        {
            loopPointReached?.Invoke(this);
            if (decoder != d && !ended)
                break; // a handler stopped or restarted the player
        }
    }

    /// <summary>Copies a frame in, flipped: the pipe gives the top row first, textures keep the bottom row first.</summary>
    private void Show(byte[] frameRgba)
    {
        Texture2D? tex = texture;
        if (!tex || tex!.width != facts.frameWidth || tex.height != facts.frameHeight)
            return; // the target was swapped for one of another size while playing
        Span<byte> dst = MemoryMarshal.AsBytes(tex.RawPixels);
        int stride = facts.frameWidth * 4;
        int rows = facts.frameHeight;
        for (int row = 0; row < rows; row++)
            frameRgba.AsSpan(row * stride, stride).CopyTo(dst.Slice((rows - 1 - row) * stride, stride));
        tex.Apply();
    }

    private void BecomePrepared(VideoFacts found)
    {
        facts = found;
        if (!targetTexture && (!ownTexture || ownTexture!.width != found.frameWidth || ownTexture.height != found.frameHeight))
        {
            if (ownTexture)
                Destroy(ownTexture);
            ownTexture = new Texture2D(found.frameWidth, found.frameHeight) { name = $"video {Path.GetFileName(url)}" };
        }
        prepared = true;
        if (targetImage)
            targetImage!.texture = texture;
        prepareCompleted?.Invoke(this);
    }

    /// <summary>Nothing is decoding yet, or the decoder is for a file other than <see cref="url"/> now names.</summary>
    private bool NeedsBegin() => decoderUrl != url || (decoder == null && pendingError == null);

    /// <summary>Starts a decoder for <see cref="url"/>; a path that cannot be used is reported at the next frame tick.</summary>
    private void Begin()
    {
        EndDecoder();
        prepared = false;
        clockRunning = false;
        clock = 0;
        shownFrame = -1;
        decoderUrl = url;
        pendingError = null;
        string? path = ResolvePath(out string? problem);
        if (path == null)
        {
            pendingError = problem;
            return;
        }
        Texture2D? target = targetTexture ? targetTexture : null;
        decoder = new VideoDecoder(path, isLooping, target?.width ?? 0, target?.height ?? 0);
    }

    private string? ResolvePath(out string? problem)
    {
        problem = null;
        if (string.IsNullOrWhiteSpace(url))
        {
            problem = "no file is set";
            return null;
        }
        string full;
        try
        {
            full = Path.IsPathRooted(url) ? url : Resources.FullPath(url);
        }
        catch (Exception e) when (e is ResourceNotFoundException or ArgumentException)
        {
            problem = e.Message;
            return null;
        }
        if (!File.Exists(full))
        {
            problem = $"the file does not exist (looked for {full})";
            return null;
        }
        return full;
    }

    private void Fail(string reason)
    {
        Stop();
        Log.Error($"video '{url}' cannot play: {reason}");
        errorReceived?.Invoke(this, reason);
    }

    private void EndDecoder()
    {
        VideoDecoder? d = decoder;
        decoder = null;
        d?.Dispose();
    }

    private bool CanRun(string what)
    {
        if (gameObject.activeInHierarchy && enabled && !IsDestroyed)
            return true;
        Log.Debug($"'{name}' cannot {what} its video: the video player is not active");
        return false;
    }
}
