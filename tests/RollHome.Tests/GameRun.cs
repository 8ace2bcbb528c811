using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

namespace RollHome.Tests;

/// <summary>
/// A headless run of the real game content on a fresh data folder, recording the log, for scenario tests.
/// Seed the store before the run with <see cref="Seed"/>.
/// </summary>
public sealed class GameRun : IDisposable
{
    private readonly string dataDir = Path.Combine(Path.GetTempPath(), "rollhome-test-" + Guid.NewGuid().ToString("N"));
    private HeadlessHost? host;
    public readonly List<string> Lines = new();
    public readonly List<string> Errors = new();

    static GameRun() => Program.RegisterContent();

    public GameRun()
    {
        Directory.CreateDirectory(dataDir);
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        lock (Lines)
        {
            Lines.Add(line);
            if (level == LogLevel.Error)
                Errors.Add(line);
        }
    }

    /// <summary>Writes values into the store as an earlier run would have left them.</summary>
    public GameRun Seed(params (string key, int value)[] values)
    {
        using PreferenceStore store = PreferenceStore.Open(Path.Combine(dataDir, HeadlessHost.PREFS_FILE));
        foreach (var (key, value) in values)
            store.SetInt(key, value);
        return this;
    }

    /// <summary>Starts the game: the main scene comes in, nothing has ticked yet.</summary>
    /// <param name="level">As <c>--level</c>: the 1-based level to start at; 0 follows stored progress.</param>
    public GameRun Start(string? lang = "en", int level = 0, bool debug = false)
    {
        AdsManager.ResetForTests();
        var options = new HostOptions { Headless = true, DataDir = dataDir, Lang = lang, Level = level, Debug = debug };
        host = new HeadlessHost(options, new ContentScenes(), Program.MAIN_SCENE);
        return this;
    }

    /// <summary>The run's own data folder (saves, and whatever a test puts beside them).</summary>
    public string DataDir => dataDir;

    public HeadlessHost Host => host ?? throw new InvalidOperationException("Start the run first");
    public App App => App.instance!;
    public Game Game => App.game;
    public PreferenceStore Store => Host.Store;

    public void Frames(int n) => Host.RunFrames(n);

    public void Seconds(double s) => Host.RunFrames((int)Math.Round(s * 60));

    /// <summary>Runs until the level scene with that number is in and its root has started.</summary>
    public void UntilLevel(int number)
    {
        // At least one frame first: a replay's old copy of the scene is still there until the frame ends.
        Frames(1);
        bool ok = Host.RunUntil(() => Game.level != null && Game.level.gameObject.scene.name == "Level" + number
            && !App.sceneLoader.gameObject.activeSelf, 30);
        Assert.True(ok, $"Level{number} did not come in within 30 frames");
        Frames(1); // its start steps run on the next frame
    }

    /// <summary>
    /// Removes the pieces of the level that is in (every object of its scene with a collider), keeping its root,
    /// camera, background and end screens, then runs one frame so they are gone. A level's own pieces fall,
    /// bump and sound as soon as it is in; a test that builds its own fixture in the level needs it empty.
    /// </summary>
    public void ClearLevel()
    {
        var scene = Game.level!.gameObject.scene;
        foreach (Collider c in SceneObject.FindObjectsOfType<Collider>())
            if (c.gameObject.scene == scene)
                EngineObject.Destroy(c.gameObject);
        Frames(1);
    }

    public int IndexOfLine(string text, int from = 0) => Lines.FindIndex(from, l => l == text);

    public void Dispose()
    {
        Log.LineWritten -= Record;
        host?.Dispose();
        Log.ToStderr = true;
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
