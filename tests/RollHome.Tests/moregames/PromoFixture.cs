using System.Net.Sockets;
using System.Text;
using RollHome.Engine;
using RollHome.Engine.Storage;
using RollHome.Testing;

namespace RollHome.Tests.moregames;

/// <summary>
/// A promotion server's folder made on the spot: a catalogue in jsons/android.json, small PNG icons under img/,
/// and short "videos" (any bytes do for the cache) under video/. The game's own entry is among them.
/// </summary>
internal sealed class PromoFolder : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("rollhome-promo-").FullName;

    /// <summary>The other games: short name, store id, and whether it has a video.</summary>
    public static readonly (string name, string id, bool video)[] Games =
    [
        ("ballgame", "com.example.ballgame", true),
        ("skyjump", "com.example.skyjump", true),
        ("cratepush", "com.example.cratepush", false),
        ("game", "com.rollhome.game", true), // Roll Home itself
        ("pondfish", "com.example.pondfish", true),
    ];

    public PromoFolder(int updated = 7)
    {
        for (int i = 0; i < Games.Length; i++)
        {
            Write($"img/{Games[i].name}.png", Icon(40 + i * 10, (byte)(40 * i)));
            if (Games[i].video)
                Write($"video/{Games[i].name}.mp4", Encoding.ASCII.GetBytes("video of " + Games[i].name));
        }
        WriteCatalogue(updated);
    }

    public string Url => new Uri(Root + "/").AbsoluteUri;

    public void WriteCatalogue(int updated, IEnumerable<(string name, string id, bool video)>? games = null)
    {
        var entries = (games ?? Games).Select(g =>
            "    { \"id\": \"" + g.id + "\", \"imgURL\": \"img/" + g.name + ".png\"" + (g.video ? ", \"videoURL\": \"video/" + g.name + ".mp4\"" : "") + " }");
        // Line breaks and spaces as a person would write it: the game takes them out before reading.
        Write("jsons/android.json", "{\n  \"updated\": " + updated + ",\n  \"moreGamesList\": [\n" + string.Join(",\n", entries) + "\n  ]\n}\n");
    }

    public void Write(string relative, string text) => Write(relative, Encoding.UTF8.GetBytes(text));

    public void Write(string relative, byte[] bytes)
    {
        string full = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    /// <summary>A square PNG of one colour.</summary>
    public static byte[] Icon(int side, byte shade)
    {
        var px = new Color32[side * side];
        Array.Fill(px, new Color32(shade, 120, (byte)(255 - shade), 255));
        return Png.Encode(side, side, px);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// A local HTTP server over a <see cref="PromoFolder"/> that counts what is asked of it; any path can be given a
/// misbehaviour of its own (a stall, a cut-off body, a redirect...) with <see cref="Script"/>.
/// </summary>
internal sealed class PromoServer : IDisposable
{
    private readonly MisbehavingServer server;

    public PromoServer(string root) => server = new MisbehavingServer(root);

    public string Url => server.Url("/");

    public string[] Requests => server.Requests;

    public int Count(string path) => Requests.Count(r => r == path);

    public void Script(string path, Func<NetworkStream, Task> answer) => server.On(path, (s, _) => answer(s));

    public static Func<NetworkStream, Task> Raw(string text) => s => MisbehavingServer.Raw(text)(s, default);

    public static Func<NetworkStream, Task> Status(int code) => Raw($"HTTP/1.1 {code} Nope\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    public static Func<NetworkStream, Task> Stall => async _ => await Task.Delay(30_000);

    public static Func<NetworkStream, Task> Body(byte[] body) => s => MisbehavingServer.Ok(body)(s, default);

    public void Dispose() => server.Dispose();
}

/// <summary>
/// One device for the cross-promotion tests: a data folder and preference store that outlive each "run" (a
/// runtime with one <see cref="MoreGamesSever"/> on it), a clock the test sets, and the log lines.
/// </summary>
internal sealed class PromoDevice : IDisposable
{
    public readonly string Data = Directory.CreateTempSubdirectory("rollhome-device-").FullName;
    public readonly PreferenceStore Store;
    public readonly List<string> Lines = new();
    public DateTime Now = new(2026, 12, 25, 23, 58, 0, DateTimeKind.Utc);
    private Runtime? runtime;
    public MoreGamesSever? Sever;
    /// <summary>The longest frame of the last <see cref="RunUntil"/>, in milliseconds.</summary>
    public long LongestFrameMs;

    public PromoDevice()
    {
        Store = PreferenceStore.Open(Path.Combine(Data, "prefs.db"));
        Prefs.Use(Store);
        Application.persistentDataPath = Data;
        Application.identifier = "com.rollhome.game";
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        lock (Lines)
            Lines.Add(line);
    }

    public string[] LinesWith(string text)
    {
        lock (Lines)
            return Lines.Where(l => l.Contains(text, StringComparison.Ordinal)).ToArray();
    }

    public string Imgs => Path.Combine(Data, MoreGamesSever.IMGS_FOLDER);
    public string Videos => Path.Combine(Data, MoreGamesSever.VIDEOS_FOLDER);

    public string[] Files(string folder) =>
        Directory.Exists(folder) ? Directory.GetFiles(folder).Select(f => Path.GetFileName(f)).Order().ToArray() : [];

    /// <summary>Every file under the data folder, relative, apart from the store's own.</summary>
    public string[] AllFiles() => Directory.GetFiles(Data, "*", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(Data, f)).Where(f => !f.StartsWith("prefs.db", StringComparison.Ordinal)).Order().ToArray();

    /// <summary>Starts a run of the game against <paramref name="baseUrl"/>; the component starts on the first frame.</summary>
    public MoreGamesSever Start(string baseUrl, Action<MoreGamesSever>? before = null)
    {
        Stop();
        runtime = new Runtime();
        var o = new SceneObject("MoreGames");
        Sever = o.AddComponent<MoreGamesSever>();
        Sever.sever = baseUrl;
        Sever.utcNow = () => Now;
        before?.Invoke(Sever);
        return Sever;
    }

    /// <summary>Ends the run as a player closing the game would, wherever its downloads are.</summary>
    public void Stop()
    {
        runtime?.Dispose();
        runtime = null;
        Sever = null;
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++)
            runtime!.Frame(Time.FIXED_STEP);
    }

    /// <summary>Runs frames (with real time passing, for the network) until the condition holds; false after the limit.</summary>
    public bool RunUntil(Func<bool> condition, double seconds = 10)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        LongestFrameMs = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            long before = clock.ElapsedMilliseconds;
            runtime!.Frame(Time.FIXED_STEP);
            LongestFrameMs = Math.Max(LongestFrameMs, clock.ElapsedMilliseconds - before);
            if (condition())
                return true;
            Thread.Sleep(2);
        }
        return false;
    }

    /// <summary>Runs for a stretch of real time whatever happens.</summary>
    public void RunFor(double seconds) => RunUntil(() => false, seconds);

    public bool Complete => Store.GetString(MoreGamesSever.LOADED_JSON_TIME, "") != "";

    public void Dispose()
    {
        Stop();
        Log.LineWritten -= Record;
        Log.ToStderr = true;
        Prefs.Use(null);
        Store.Dispose();
        try
        {
            Directory.Delete(Data, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
