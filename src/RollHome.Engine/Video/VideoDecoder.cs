using System.Diagnostics;
using System.Globalization;
using System.Text.Json;

namespace RollHome.Engine;

/// <summary>What the probe found: the picture as the file describes it, and the frames as they come down the pipe.</summary>
internal readonly record struct VideoFacts(int width, int height, double frameRate, int frameWidth, int frameHeight);

/// <summary>A decoded frame (top row first, RGBA), or, when <see cref="pixels"/> is null, the end of one pass through
/// the file with its frame count and whether another pass follows.</summary>
internal readonly record struct DecodedItem(byte[]? pixels, int index, int passFrames, bool more);

/// <summary>
/// One playing of one file. A background thread starts ffmpeg and ffprobe together (so the probe's start-up
/// hides behind the decoder's), then reads whole frames into a small pool of reused buffers. Looping starts a
/// fresh ffmpeg for each pass rather than looping inside one, so the end of every pass is known exactly; the next
/// pass's ffmpeg is started early and waits on its full pipe, so there is no gap at the loop point.
/// The frame tick only peeks at what is ready and never waits.
/// </summary>
internal sealed class VideoDecoder : IDisposable
{
    public const int QUEUE_FRAMES = 3;
    private const int STDERR_LINES = 6;
    private const int PROBE_TIMEOUT_MS = 10_000;
    private const int EXIT_TIMEOUT_MS = 2_000;
    private const int JOIN_MS = 500;
    private const int MAX_SIDE = 8192;

    private readonly string path;
    private readonly int scaleWidth, scaleHeight;
    private readonly Thread thread;
    private readonly object gate = new();
    private readonly List<Process> owned = new();
    private readonly Queue<DecodedItem> ready = new(QUEUE_FRAMES + 2);
    private readonly Stack<byte[]> spare = new(QUEUE_FRAMES);
    private bool stopping;
    private volatile string? error;
    private VideoFacts? facts;
    private volatile Process? reading;

    /// <summary>Read at each end of a pass, so turning looping on or off while playing takes effect there.</summary>
    public volatile bool looping;

    /// <param name="scaleWidth">Frame size to scale to (the target texture's), or 0 for the video's own size.</param>
    public VideoDecoder(string path, bool looping, int scaleWidth = 0, int scaleHeight = 0)
    {
        this.path = path;
        this.looping = looping;
        this.scaleWidth = scaleWidth;
        this.scaleHeight = scaleHeight;
        thread = new Thread(Run) { IsBackground = true, Name = $"video {Path.GetFileName(path)}" };
        thread.Start();
    }

    /// <summary>Set once the probe has answered.</summary>
    public VideoFacts? Facts
    {
        get
        {
            lock (gate)
                return facts;
        }
    }

    /// <summary>Set when decoding has failed; the reason names the cause, not the file.</summary>
    public string? Error => error;

    /// <summary>The ffmpeg whose frames are being read now.</summary>
    internal Process? ReadingProcess => reading;

    public bool TryPeek(out DecodedItem item)
    {
        lock (gate)
            return ready.TryPeek(out item);
    }

    public void Drop()
    {
        lock (gate)
            ready.Dequeue();
    }

    /// <summary>Gives a frame's buffer back for the reader to fill again.</summary>
    public void Recycle(byte[] pixels)
    {
        lock (gate)
        {
            spare.Push(pixels);
            Monitor.PulseAll(gate);
        }
    }

    /// <summary>Ends decoding: every child is killed and reaped before this returns.</summary>
    public void Dispose()
    {
        Process[] children;
        lock (gate)
        {
            if (stopping)
                return;
            stopping = true;
            Monitor.PulseAll(gate);
            children = owned.ToArray();
        }
        VideoProcesses.End(children);
        if (Thread.CurrentThread != thread)
            thread.Join(JOIN_MS);
    }

    private bool Stopping
    {
        get
        {
            lock (gate)
                return stopping;
        }
    }

    private void Run()
    {
        Process? current = null, next = null;
        try
        {
            var tail = new StderrTail();
            current = StartDecoder(tail);
            VideoFacts found = Probe();
            int frameBytes = found.frameWidth * found.frameHeight * 4;
            lock (gate)
            {
                for (int i = 0; i < QUEUE_FRAMES; i++)
                    spare.Push(new byte[frameBytes]);
                facts = found;
            }
            while (true)
            {
                reading = current;
                var nextTail = new StderrTail();
                if (looping)
                    next = StartDecoder(nextTail);
                int frames = ReadPass(current, frameBytes, tail);
                if (frames < 0)
                    return;
                // Decided once here, so the player and this thread agree on whether the video goes on.
                bool more = looping;
                lock (gate)
                    ready.Enqueue(new DecodedItem(null, 0, frames, more));
                End(current);
                current = null;
                if (!more)
                    return;
                current = next ?? StartDecoder(nextTail);
                next = null;
                tail = nextTail;
            }
        }
        catch (Exception e)
        {
            if (!Stopping)
                error = e is VideoFailure ? e.Message : $"{e.GetType().Name}: {e.Message}";
        }
        finally
        {
            reading = null;
            End(current);
            End(next);
        }
    }

    /// <summary>Reads one pass to its end: the frame count, or -1 when decoding was stopped under it.</summary>
    private int ReadPass(Process p, int frameBytes, StderrTail tail)
    {
        Stream output = p.StandardOutput.BaseStream;
        int index = 0;
        while (true)
        {
            byte[]? buffer = TakeSpare();
            if (buffer == null)
                return -1;
            int got;
            try
            {
                got = output.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false);
            }
            catch (Exception e) when (e is IOException or ObjectDisposedException && Stopping)
            {
                return -1;
            }
            if (got < frameBytes)
            {
                Recycle(buffer);
                if (Stopping)
                    return -1;
                CheckExit(p, tail, index);
                if (got > 0)
                    Log.Debug($"video '{path}': the last frame was cut short ({got} of {frameBytes} bytes) and is skipped");
                return index;
            }
            lock (gate)
                ready.Enqueue(new DecodedItem(buffer, index, 0, true));
            index++;
        }
    }

    /// <summary>After the pipe ends: a clean finish, or ffmpeg failed or died and the reason is thrown.</summary>
    private void CheckExit(Process p, StderrTail tail, int frames)
    {
        int exitCode;
        try
        {
            if (!p.WaitForExit(EXIT_TIMEOUT_MS))
                throw new VideoFailure($"ffmpeg closed its output but did not exit{tail.Describe()}");
            p.WaitForExit(); // lets the last stderr lines arrive
            exitCode = p.ExitCode;
        }
        catch (InvalidOperationException)
        {
            throw new VideoFailure("ffmpeg was ended from outside the player"); // the exit-time sweep got it first
        }
        if (Stopping)
            return;
        if (exitCode != 0)
            throw new VideoFailure($"ffmpeg stopped with exit code {exitCode} after {frames} frames{tail.Describe()}");
        if (frames == 0)
            throw new VideoFailure($"no picture could be decoded{tail.Describe()}");
    }

    private byte[]? TakeSpare()
    {
        lock (gate)
        {
            while (spare.Count == 0 && !stopping)
                Monitor.Wait(gate);
            return stopping ? null : spare.Pop();
        }
    }

    private Process StartDecoder(StderrTail tail)
    {
        var args = new List<string>
        {
            "-hide_banner", "-nostdin", "-nostats", "-loglevel", "error",
            // Two decoding threads keep up with our videos many times over; a thread per core only adds
            // start-up time, memory and a slower teardown when the player stops.
            "-threads", "2",
            "-i", "file:" + path,
            "-map", "0:v:0",
        };
        if (scaleWidth > 0)
            args.AddRange(["-vf", $"scale={scaleWidth}:{scaleHeight}"]);
        // The pipe carries no timestamps, so frames must come evenly spaced at the stream's rate.
        args.AddRange(["-fps_mode", "cfr", "-f", "rawvideo", "-pix_fmt", "rgba", "pipe:1"]);
        return Own(VideoProcesses.Start(VideoProcesses.ffmpegPath, args, tail.Add, keepStdout: true));
    }

    /// <summary>Adds a child to this decoder's set, or ends it at once if the decoder was stopped meanwhile.</summary>
    private Process Own(Process p)
    {
        lock (gate)
        {
            if (!stopping)
            {
                owned.Add(p);
                return p;
            }
        }
        VideoProcesses.End(p);
        throw new VideoFailure("stopped");
    }

    private void End(Process? p)
    {
        if (p == null)
            return;
        VideoProcesses.End(p);
        lock (gate)
            owned.Remove(p);
    }

    /// <summary>Asks ffprobe for the first video stream's size, rate and rotation.</summary>
    private VideoFacts Probe()
    {
        var tail = new StderrTail();
        Process p = Own(VideoProcesses.Start(VideoProcesses.ffprobePath,
            ["-v", "error", "-select_streams", "v:0",
             "-show_entries", "stream=width,height,r_frame_rate,avg_frame_rate:stream_side_data=rotation:stream_tags=rotate",
             "-of", "json", "file:" + path],
            tail.Add, keepStdout: true));
        try
        {
            Task<string> json = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(PROBE_TIMEOUT_MS))
                throw new VideoFailure($"ffprobe gave no answer in {PROBE_TIMEOUT_MS / 1000} s");
            p.WaitForExit();
            string text = json.GetAwaiter().GetResult();
            if (Stopping)
                throw new VideoFailure("stopped");
            if (p.ExitCode != 0)
                throw new VideoFailure($"ffprobe cannot read it{tail.Describe()}");
            return ParseProbe(text, scaleWidth, scaleHeight);
        }
        finally
        {
            End(p);
        }
    }

    internal static VideoFacts ParseProbe(string json, int scaleWidth = 0, int scaleHeight = 0)
    {
        JsonElement stream;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("streams", out JsonElement streams) || streams.GetArrayLength() == 0)
                throw new VideoFailure("the file has no video stream");
            stream = streams[0].Clone();
        }
        catch (JsonException e)
        {
            throw new VideoFailure($"ffprobe's answer cannot be read: {e.Message}");
        }
        int w = stream.TryGetProperty("width", out JsonElement we) && we.TryGetInt32(out int wv) ? wv : 0;
        int h = stream.TryGetProperty("height", out JsonElement he) && he.TryGetInt32(out int hv) ? hv : 0;
        if (w < 1 || h < 1 || w > MAX_SIDE || h > MAX_SIDE)
            throw new VideoFailure($"the picture size {w} x {h} cannot be shown");
        // ffmpeg turns the picture upright by the rotation the file carries, so its frames come out turned too.
        if (Math.Abs(Rotation(stream)) % 180 == 90)
            (w, h) = (h, w);
        double rate = FrameRate(Rate(stream, "r_frame_rate"), Rate(stream, "avg_frame_rate"));
        return scaleWidth > 0
            ? new VideoFacts(w, h, rate, scaleWidth, scaleHeight)
            : new VideoFacts(w, h, rate, w, h);
    }

    /// <summary>
    /// The rate ffmpeg's constant-rate output runs at: the stream's base rate, unless that is a fine timebase
    /// of a variable-rate file (above 210) while the average is an ordinary rate; 25 when neither is known.
    /// </summary>
    internal static double FrameRate(double baseRate, double average)
    {
        if (baseRate > 0 && average > 0 && baseRate > 210 && average < 70)
            return average;
        if (baseRate > 0)
            return baseRate;
        return average > 0 ? average : 25;
    }

    private static double Rate(JsonElement stream, string name)
    {
        if (!stream.TryGetProperty(name, out JsonElement e) || e.GetString() is not string s)
            return 0;
        int slash = s.IndexOf('/');
        if (slash < 0)
            return double.TryParse(s, CultureInfo.InvariantCulture, out double plain) ? plain : 0;
        if (!double.TryParse(s.AsSpan(0, slash), CultureInfo.InvariantCulture, out double num) ||
            !double.TryParse(s.AsSpan(slash + 1), CultureInfo.InvariantCulture, out double den) || den <= 0)
            return 0;
        return num / den;
    }

    private static int Rotation(JsonElement stream)
    {
        if (stream.TryGetProperty("side_data_list", out JsonElement list) && list.ValueKind == JsonValueKind.Array)
            foreach (JsonElement side in list.EnumerateArray())
                if (side.TryGetProperty("rotation", out JsonElement r) && r.TryGetInt32(out int deg))
                    return deg;
        if (stream.TryGetProperty("tags", out JsonElement tags) && tags.TryGetProperty("rotate", out JsonElement rot) &&
            int.TryParse(rot.GetString(), CultureInfo.InvariantCulture, out int tagged))
            return tagged;
        return 0;
    }

    /// <summary>The last few lines a child wrote to stderr, for the error message.</summary>
    private sealed class StderrTail
    {
        private readonly Queue<string> lines = new();

        public void Add(string line)
        {
            if (line.Length == 0)
                return;
            lock (lines)
            {
                if (lines.Count == STDERR_LINES)
                    lines.Dequeue();
                lines.Enqueue(line.Trim());
            }
        }

        /// <summary>": line / line", or nothing if the child said nothing.</summary>
        public string Describe()
        {
            lock (lines)
                return lines.Count == 0 ? "" : ": " + string.Join(" / ", lines);
        }
    }
}
