/*
 * Plays short clips through real VideoPlayer components and ffmpeg processes, and checks what a
 * scene can observe: pixels, frame and time, events, logged errors and live decoders. A test makes
 * a player with MakePlayer, calls Play, then lets RunUntil pump frames at about real speed until a
 * condition holds. The clips are shared through the VideoFiles fixture, while xUnit builds a new
 * instance, and so a new runtime and error queue, for each test case. The log event and
 * VideoProcesses are static, so Dispose must undo what a test did to them. The probe test parses
 * JSON text and plays nothing.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using RollHome.Engine.Tests.Core;

namespace RollHome.Engine.Tests.Video;

public class VideoPlayerTests : IClassFixture<VideoFiles>, IDisposable
{
    /// <summary>
    /// The limit for one RunUntil call, in wall-clock time. The longest wait here, for the fifth
    /// colour of a looping clip, needs a little over two seconds of video.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly VideoFiles files;
    private readonly Runtime rt = new();
    /// <summary>
    /// A concurrent queue, so OnLine can add to it from whichever thread writes the log line.
    /// </summary>
    private readonly ConcurrentQueue<string> errors = new();

    public VideoPlayerTests(VideoFiles files)
    {
        this.files = files;
        Log.LineWritten += OnLine;
    }

    public void Dispose()
    {
        // In the RuntimeDisposed case the test has already disposed the runtime, so this must
        // stand being a second call.
        rt.Dispose();
        Log.LineWritten -= OnLine;
        // The NoFfmpeg case points this static path at a missing program; left so, later tests
        // could not start a decoder.
        VideoProcesses.ffmpegPath = "ffmpeg";
        // LiveCount is shared by the whole process: a decoder left by a test that failed midway
        // would upset the next check for zero.
        VideoProcesses.EndAll();
    }

    private void OnLine(LogLevel level, string message)
    {
        if (level == LogLevel.Error)
            errors.Enqueue(message);
    }

    /// <summary>
    /// Does not call Play, so a test can attach its event handlers or set a target texture first.
    /// </summary>
    private static VideoPlayer MakePlayer(string url, bool loop = false)
    {
        var player = new SceneObject("Video").AddComponent<VideoPlayer>();
        player.url = url;
        player.isLooping = loop;
        return player;
    }

    /// <summary>Runs frames at about real speed until the condition holds; false if it never did.</summary>
    private bool RunUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            if (clock.Elapsed > Patience)
                return false;
            // The decoder is a separate process and needs real time to deliver pictures. Without
            // the sleep the loop would spin through game time far faster than the video can
            // arrive.
            rt.Frame(Frames.DT);
            Thread.Sleep(TimeSpan.FromSeconds(Frames.DT));
        }
        return true;
    }

    /// <summary>
    /// Names a pixel's colour with some tolerance, because lossy yuv420p video does not give back
    /// exact values: (254, 0, 0) is "red". A fully transparent pixel is "empty", and any other must
    /// be opaque. A colour that is neither red nor blue comes back as its numbers, so a failed
    /// assertion shows them.
    /// </summary>
    private static string ColourAt(Texture2D tex, int x, int y)
    {
        Color32 c = tex.GetPixel(x, y);
        if (c.a == 0)
            return "empty";
        Assert.Equal(255, c.a);
        if (c.r > 200 && c.g < 60 && c.b < 60)
            return "red";
        if (c.b > 200 && c.r < 60 && c.g < 60)
            return "blue";
        return $"({c.r},{c.g},{c.b})";
    }

    /// <summary>
    /// Needs a texture to exist. It suits RedThenBlue, whose pictures are one flat colour; the
    /// centre of RedOverBlue lies on the border between its two.
    /// </summary>
    private static string Centre(VideoPlayer v) => ColourAt(v.texture!, v.texture!.width / 2, v.texture.height / 2);

    /// <summary>The colours shown, one entry per change of colour.</summary>
    private static void Note(List<string> seen, string colour)
    {
        if (seen.Count == 0 || seen[^1] != colour)
            seen.Add(colour);
    }

    /// <summary>
    /// Asks the operating system rather than the engine's own count. GetProcessById throws
    /// ArgumentException for an id that is no longer running, which counts as not running.
    /// </summary>
    private static bool IsRunning(int pid)
    {
        try
        {
            using Process p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    [Fact]
    public void A_video_plays_red_then_blue_at_its_own_rate_and_stops_on_its_last_frame()
    {
        VideoPlayer v = MakePlayer(files.RedThenBlue);
        int prepared = 0, ends = 0;
        v.prepareCompleted += _ => prepared++;
        v.loopPointReached += _ => ends++;
        v.Play();
        Assert.True(v.isPlaying);

        // The frame number stays negative until a picture has been shown, so this also waits for
        // the texture to hold pixels.
        Assert.True(RunUntil(() => v.frame >= 0), "no frame arrived");
        Assert.True(v.isPrepared);
        Assert.Equal(1, prepared);
        Assert.Equal((VideoFiles.WIDTH, VideoFiles.HEIGHT, 30f), (v.width, v.height, v.frameRate));
        Assert.Equal((VideoFiles.WIDTH, VideoFiles.HEIGHT), (v.texture!.width, v.texture.height));
        Assert.Equal("red", Centre(v));

        var seen = new List<string>();
        int lastFrame = -1, lastVersion = v.texture.version;
        // The condition is evaluated before each frame, so its assertions sample playback all the
        // way through. The 1e-6 keeps a time whose product with 30 lands a hair under a whole
        // number from being floored to the frame before.
        Assert.True(RunUntil(() =>
        {
            Note(seen, Centre(v));
            Assert.True(v.frame >= lastFrame, $"frame went back from {lastFrame} to {v.frame}");
            // Frames follow the video clock, never running ahead of it.
            Assert.True(v.frame <= Math.Floor(v.time * 30 + 1e-6), $"frame {v.frame} shown at {v.time:F3} s");
            lastFrame = (int)v.frame;
            return !v.isPlaying;
        }), "the video never ended");

        Assert.Equal(["red", "blue"], seen);
        Assert.Equal(1, ends);
        // Thirty frames are numbered 0 to 29, while the clock stops at the full length of 1 s.
        Assert.Equal(29, v.frame);
        Assert.Equal(1.0, v.time, 6);
        Assert.True(v.texture.version > lastVersion);
        // Reaching the end releases the decoder by itself, with no call to Stop.
        Assert.Null(v.DecoderProcess);
        Assert.Equal(0, VideoProcesses.LiveCount);

        // Played again, it starts over from the beginning.
        v.Play();
        // If Play kept the old frame number, this would return at once with the blue last picture
        // still in place, and the next check would fail.
        Assert.True(RunUntil(() => v.frame >= 0));
        Assert.Equal("red", Centre(v));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData(0, 0)]   // the player's own texture, the video's size
    [InlineData(20, 30)] // a given texture: frames are scaled to fit it
    public void Frames_land_upright_in_the_texture(int targetWidth, int targetHeight)
    {
        VideoPlayer v = MakePlayer(files.RedOverBlue);
        Texture2D? target = targetWidth > 0 ? new Texture2D(targetWidth, targetHeight) : null;
        v.targetTexture = target;
        v.Play();
        Assert.True(RunUntil(() => v.frame >= 0), "no frame arrived");

        Texture2D tex = v.texture!;
        if (target != null)
            Assert.Same(target, tex);
        // The player reports the video's own size, even when the frames are scaled into a 20 x 30
        // target.
        Assert.Equal((VideoFiles.WIDTH, VideoFiles.HEIGHT), (v.width, v.height));
        // Rows count from the bottom: the last row is the top of the picture.
        Assert.Equal("red", ColourAt(tex, tex.width / 2, tex.height - 1));
        // The quarter points keep clear of the border at half height, where scaling can blend the
        // colours. In the 20 x 30 target they are rows 22 and 7.
        Assert.Equal("red", ColourAt(tex, 0, tex.height * 3 / 4));
        Assert.Equal("blue", ColourAt(tex, tex.width - 1, 0));
        Assert.Equal("blue", ColourAt(tex, tex.width / 2, tex.height / 4));
    }

    [Fact]
    public void A_looping_video_reports_each_end_and_plays_on_from_the_start()
    {
        VideoPlayer v = MakePlayer(files.RedThenBlue, loop: true);
        int ends = 0;
        v.loopPointReached += _ => ends++;
        v.Play();
        var seen = new List<string>();
        // Five colours need two restarts: red, blue, then red, blue, then red. Both conditions are
        // awaited because the second end can be reported before the fifth colour is seen.
        Assert.True(RunUntil(() =>
        {
            if (v.frame >= 0)
                Note(seen, Centre(v));
            return ends >= 2 && seen.Count >= 5;
        }), $"looping stalled after {ends} ends, colours {string.Join(" ", seen)}");

        Assert.Equal(["red", "blue", "red", "blue", "red"], seen.Take(5));
        Assert.True(v.isPlaying);
        // Time starts again with each pass; a running total would be past 2 s by now.
        Assert.InRange(v.time, 0, 1.0);
        Assert.Empty(errors);
    }

    [Fact]
    public void A_paused_video_holds_its_time_and_resumes()
    {
        VideoPlayer v = MakePlayer(files.RedThenBlue);
        v.Play();
        Assert.True(RunUntil(() => v.time > 0.1));
        v.Pause();
        double held = v.time;
        long heldFrame = v.frame;
        rt.Run(60);
        Assert.False(v.isPlaying);
        // Compared exactly, since not even one frame may slip through during a pause.
        Assert.Equal((held, heldFrame), (v.time, v.frame));
        // The decoder is kept through the pause, unlike after Stop.
        Assert.NotNull(v.DecoderProcess);

        v.Play();
        Assert.True(RunUntil(() => !v.isPlaying), "the resumed video never ended");
        Assert.Equal("blue", Centre(v));
    }

    public enum Failure { MissingFile, GarbageFile, NoFfmpeg, NoUrl }

    [Theory]
    [InlineData(Failure.MissingFile, "does not exist")]
    [InlineData(Failure.GarbageFile, "Invalid data")]
    [InlineData(Failure.NoFfmpeg, "is ffmpeg installed")]
    [InlineData(Failure.NoUrl, "no file")]
    public void A_video_that_cannot_play_is_logged_once_and_leaves_the_player_stopped(Failure failure, string reasonPart)
    {
        string url = failure switch
        {
            Failure.MissingFile => Path.Combine(files.Folder, "missing.mp4"),
            Failure.GarbageFile => files.Garbage,
            Failure.NoFfmpeg => files.RedThenBlue,
            _ => "",
        };
        // The url is a good clip in this case, so the missing program is the one thing that can
        // fail.
        if (failure == Failure.NoFfmpeg)
            VideoProcesses.ffmpegPath = Path.Combine(files.Folder, "no-such-ffmpeg");
        VideoPlayer v = MakePlayer(url);
        var reasons = new List<string>();
        v.errorReceived += (_, reason) => reasons.Add(reason);
        v.Play();

        Assert.True(RunUntil(() => reasons.Count > 0), "no error was raised");
        // Ten more frames give a repeated report the chance to show up before the counts are
        // checked.
        rt.Run(10);
        string reason = Assert.Single(reasons);
        Assert.Contains(reasonPart, reason);
        string line = Assert.Single(errors);
        Assert.Contains($"'{url}'", line);
        Assert.Contains(reason, line);
        Assert.False(v.isPlaying);
        Assert.False(v.isPrepared);
        Assert.Null(v.DecoderProcess);
        Assert.Equal(0, VideoProcesses.LiveCount);
        // The failure is reported through the event and the log, and does not count as a runtime
        // error.
        Assert.Equal(0, rt.ErrorCount);
    }

    [Fact]
    public void A_decoder_that_dies_mid_play_is_reported_and_nothing_is_left_running()
    {
        VideoPlayer v = MakePlayer(files.RedThenBlue, loop: true);
        var reasons = new List<string>();
        v.errorReceived += (_, reason) => reasons.Add(reason);
        v.Play();
        Assert.True(RunUntil(() => v.frame >= 0));
        // Killed through a separate handle, so the player has to notice the death by itself. The
        // clip loops, so it cannot simply end first.
        using (Process victim = Process.GetProcessById(v.DecoderProcess!.Id))
            victim.Kill();

        Assert.True(RunUntil(() => reasons.Count > 0), "the dead decoder was not noticed");
        Assert.Contains("exit code", Assert.Single(reasons));
        Assert.Single(errors);
        Assert.False(v.isPlaying);
        Assert.Equal(0, VideoProcesses.LiveCount);
    }

    public enum Ending { Stop, Disable, Destroy, DeactivateObject, RuntimeDisposed, ProcessExit }

    [Theory]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.Disable)]
    [InlineData(Ending.Destroy)]
    [InlineData(Ending.DeactivateObject)]
    [InlineData(Ending.RuntimeDisposed)]
    [InlineData(Ending.ProcessExit)]
    public void No_decoder_outlives_its_player(Ending ending)
    {
        VideoPlayer v = MakePlayer(files.RedThenBlue, loop: true);
        v.Play();
        Assert.True(RunUntil(() => v.frame >= 0));
        int pid = v.DecoderProcess!.Id;
        Assert.True(IsRunning(pid));
        Assert.True(VideoProcesses.LiveCount >= 1);
        // Taken now because the texture must still be reachable after the player is gone.
        Texture2D own = v.texture!;

        switch (ending)
        {
            case Ending.Stop: v.Stop(); break;
            case Ending.Disable: v.enabled = false; break;
            // Destroy takes effect at the end of a frame, hence the one frame run here. The other
            // endings get none, so they must end the decoder before they return.
            case Ending.Destroy: EngineObject.Destroy(v.gameObject); rt.Run(1); break;
            case Ending.DeactivateObject: v.gameObject.SetActive(false); break;
            case Ending.RuntimeDisposed: rt.Dispose(); break;
            case Ending.ProcessExit: VideoProcesses.EndAll(); break;
        }

        Assert.False(IsRunning(pid));
        Assert.Equal(0, VideoProcesses.LiveCount);
        // ProcessExit is in neither group below: EndAll ends the decoders without going through
        // the player.
        if (ending is Ending.Destroy or Ending.RuntimeDisposed)
            Assert.True(own.IsDestroyed);
        if (ending is Ending.Stop or Ending.Disable or Ending.DeactivateObject)
            Assert.False(v.isPlaying);
    }

    /// <summary>
    /// The average rate is preferred when usable: 2997/100 gives 29.97 despite 90000/1. An average
    /// of 0/0 falls back to the other rate, 30000/1001 or about 29.97003, and with both at 0/0 the
    /// rate is 25. A rotation of -90 swaps 64 x 48 to 48 x 64, while 180 keeps the size.
    /// </summary>
    [Theory]
    [InlineData("""{"streams":[{"width":64,"height":48,"r_frame_rate":"30/1","avg_frame_rate":"30/1"}]}""", 64, 48, 30.0)]
    [InlineData("""{"streams":[{"width":64,"height":48,"r_frame_rate":"30000/1001","avg_frame_rate":"0/0","side_data_list":[{"rotation":-90}]}]}""", 48, 64, 29.97003)]
    [InlineData("""{"streams":[{"width":540,"height":960,"r_frame_rate":"90000/1","avg_frame_rate":"2997/100","tags":{"rotate":"180"}}]}""", 540, 960, 29.97)]
    [InlineData("""{"streams":[{"width":8,"height":8,"r_frame_rate":"0/0","avg_frame_rate":"0/0"}]}""", 8, 8, 25.0)]
    public void The_probe_gives_the_size_and_rate_of_the_frames_ffmpeg_sends(string json, int w, int h, double fps)
    {
        VideoFacts facts = VideoDecoder.ParseProbe(json);
        Assert.Equal((w, h), (facts.frameWidth, facts.frameHeight));
        Assert.Equal(fps, facts.frameRate, 4);
    }
}
