using System.Text;
using System.Text.Json;
using System.Threading.Channels;
using RollHome.Engine;

namespace RollHome.Desktop;

/// <summary>
/// The desktop's analytics: every event becomes one JSON line (name, UTC time, run id, game version) in
/// <c>analytics.jsonl</c> in the state folder, rotated by size, and — when a collector URL is set and the
/// player's privacy choice allows measurement — is posted to the collector in batches.
/// <para>Logging only queues the event. One worker writes the file and starts the posts, and a post runs on
/// its own, so neither a full disk nor a collector that is down or slow ever holds a frame or the file.
/// A batch that does not get through waits for the next one (within <see cref="MAX_PENDING"/>); the first
/// failure is logged, and the recovery, not every attempt.</para>
/// </summary>
public sealed class AnalyticsSink : IAnalyticsService
{
    public const string FILE = "analytics.jsonl";
    /// <summary>Rotated files kept beside the current one (analytics.1.jsonl is the newest of them).</summary>
    public const int KEEP_OLD = 2;
    public const int BATCH = 20;
    public const int MAX_PENDING = 1000;
    public static readonly TimeSpan SEND_EVERY = TimeSpan.FromSeconds(10);
    private static readonly FetchLimits POST_LIMITS = new(64 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(15));

    private readonly string folder;
    private readonly string? collectorUrl;
    private readonly long maxFileBytes;
    private readonly Func<bool> measurementAllowed;
    private readonly string runId = Guid.NewGuid().ToString("N");
    private readonly string version;
    private readonly Channel<object> queue = Channel.CreateUnbounded<object>(new UnboundedChannelOptions { SingleReader = true });

    // Worker state: touched by the worker loop only, and by a post's continuation under `gate`.
    private readonly object gate = new();
    private readonly LinkedList<string> pending = new();
    private Task sending = Task.CompletedTask;
    private DateTime lastSend = DateTime.UtcNow;
    private bool postFailing;
    private bool writeFailing;
    // The privacy choice lives in the saves, which only the main thread reads: it is asked there, with each
    // event and at the start-up check, and the worker goes by the last answer.
    private volatile bool allowedNow;

    private sealed record Marker(bool send, TaskCompletionSource done);

    /// <param name="folder">where the event file goes</param>
    /// <param name="collectorUrl">where batches are posted; null or empty keeps events on this machine</param>
    /// <param name="measurementAllowed">asked on the main thread with each event; posts go out only while its
    /// last answer is yes. By default the installed consent, and no consent service means no posting</param>
    public AnalyticsSink(string folder, string? collectorUrl, long maxFileBytes = 1024 * 1024, Func<bool>? measurementAllowed = null)
    {
        this.folder = folder;
        this.collectorUrl = string.IsNullOrWhiteSpace(collectorUrl) ? null : collectorUrl.Trim();
        this.maxFileBytes = maxFileBytes;
        this.measurementAllowed = measurementAllowed ?? (() => PlatformServices.Get<IMeasurementConsent>()?.MeasurementAllowed ?? false);
        version = Application.version;
        _ = Task.Run(Work);
    }

    public string FilePath => Path.Combine(folder, FILE);

    public void CheckDependencies(Action<AnalyticsStatus> done)
    {
        allowedNow = measurementAllowed();
        Task.Run(async () =>
        {
            AnalyticsStatus status = AnalyticsStatus.Available;
            try
            {
                Directory.CreateDirectory(folder);
                using (new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Debug($"analytics: {folder} is not writable: {e.Message}");
                status = AnalyticsStatus.FolderNotWritable;
            }
            // The collector is asked only once the player allows measurement: an empty batch, nothing about them.
            if (status == AnalyticsStatus.Available && collectorUrl != null && allowedNow)
            {
                FetchResult<string> r = await WebFetch.PostJsonAsync(collectorUrl, "{\"events\":[]}", POST_LIMITS).ConfigureAwait(false);
                if (!r.Ok)
                {
                    Log.Debug("analytics: the collector does not answer: " + r.Error);
                    status = AnalyticsStatus.CollectorUnreachable;
                }
            }
            done(status);
        });
    }

    public void LogEvent(string eventName)
    {
        allowedNow = measurementAllowed();
        queue.Writer.TryWrite(Line(eventName, DateTime.UtcNow));
    }

    /// <summary>
    /// When the game ends, the events still waiting are tried once more, for at most <paramref name="limit"/>:
    /// a short run would otherwise never reach the collector. The local file has them either way.
    /// </summary>
    public void FlushOnExit(TimeSpan limit) =>
        AppDomain.CurrentDomain.ProcessExit += (_, _) => FlushAsync().Wait(limit);

    /// <summary>Completes once every event logged before it is in the file.</summary>
    public Task WrittenAsync() => Mark(send: false);

    /// <summary>Completes once every event logged before it is in the file and one post of them has been tried.</summary>
    public Task FlushAsync() => Mark(send: true);

    private Task Mark(bool send)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        queue.Writer.TryWrite(new Marker(send, done));
        return done.Task;
    }

    private string Line(string name, DateTime time)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteString("time", time.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("run", runId);
            w.WriteString("version", version);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private async Task Work()
    {
        ChannelReader<object> reader = queue.Reader;
        var batch = new List<string>();
        var markers = new List<Marker>();
        while (true)
        {
            using (var wait = new CancellationTokenSource(SEND_EVERY))
            {
                try
                {
                    if (!await reader.WaitToReadAsync(wait.Token).ConfigureAwait(false))
                        return;
                }
                catch (OperationCanceledException)
                {
                }
            }
            batch.Clear();
            markers.Clear();
            while (reader.TryRead(out object? item))
            {
                if (item is string line)
                    batch.Add(line);
                else
                    markers.Add((Marker)item);
            }
            if (batch.Count > 0)
            {
                Append(batch);
                if (collectorUrl != null)
                    Keep(batch);
            }
            _ = MaybeSend(force: false);
            foreach (Marker m in markers)
            {
                if (m.send)
                {
                    Task inFlight;
                    lock (gate)
                        inFlight = sending;
                    await inFlight.ConfigureAwait(false);
                    await MaybeSend(force: true).ConfigureAwait(false);
                }
                m.done.TrySetResult();
            }
        }
    }

    private void Keep(List<string> lines)
    {
        lock (gate)
        {
            foreach (string l in lines)
                pending.AddLast(l);
            while (pending.Count > MAX_PENDING)
                pending.RemoveFirst();
        }
    }

    private Task MaybeSend(bool force)
    {
        lock (gate)
        {
            if (collectorUrl == null || pending.Count == 0 || !sending.IsCompleted)
                return sending;
            if (!force && pending.Count < BATCH && DateTime.UtcNow - lastSend < SEND_EVERY)
                return sending;
            if (!allowedNow)
                return sending;
            var taken = new List<string>();
            while (taken.Count < BATCH * 5 && pending.First != null)
            {
                taken.Add(pending.First.Value);
                pending.RemoveFirst();
            }
            lastSend = DateTime.UtcNow;
            sending = Send(taken);
            return sending;
        }
    }

    private async Task Send(List<string> lines)
    {
        string body = "{\"events\":[" + string.Join(",", lines) + "]}";
        FetchResult<string> r = await WebFetch.PostJsonAsync(collectorUrl!, body, POST_LIMITS).ConfigureAwait(false);
        lock (gate)
        {
            if (r.Ok)
            {
                if (postFailing)
                    Log.Debug("analytics: the collector takes events again");
                postFailing = false;
                return;
            }
            if (!postFailing)
                Log.Warn($"analytics: could not post {lines.Count} events ({r.Error}); they wait for the next batch");
            postFailing = true;
            for (int i = lines.Count - 1; i >= 0; i--)
                pending.AddFirst(lines[i]);
            while (pending.Count > MAX_PENDING)
                pending.RemoveFirst();
        }
    }

    private void Append(List<string> lines)
    {
        try
        {
            Directory.CreateDirectory(folder);
            string text = string.Concat(lines.Select(l => l + "\n"));
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length > 0 && info.Length + Encoding.UTF8.GetByteCount(text) > maxFileBytes)
                Rotate();
            using (var file = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
            {
                byte[] bytes = Encoding.UTF8.GetBytes(text);
                file.Write(bytes);
            }
            if (writeFailing)
                Log.Debug("analytics: the event file is written again");
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!writeFailing)
                Log.Warn($"analytics: cannot write {FilePath}: {e.Message}; events are not kept on this machine");
            writeFailing = true;
        }
    }

    private void Rotate()
    {
        string Old(int n) => Path.Combine(folder, $"analytics.{n}.jsonl");
        File.Delete(Old(KEEP_OLD));
        for (int n = KEEP_OLD - 1; n >= 1; n--)
            if (File.Exists(Old(n)))
                File.Move(Old(n), Old(n + 1));
        File.Move(FilePath, Old(1));
    }
}
