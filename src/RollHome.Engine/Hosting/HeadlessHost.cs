using RollHome.Engine.Storage;

namespace RollHome.Engine.Hosting;

/// <summary>The data folder named on the command line cannot hold the saves: the run stops before it starts.</summary>
public sealed class DataFolderException(string message, Exception inner) : IOException(message, inner);

/// <summary>
/// Runs the game without a window, with a fixed frame time: for tests, tools and <c>--headless</c>.
/// It makes the runtime, opens the preference store and the log file, fixes the application facts and
/// brings in the main scene; then the caller drives frames.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public const string PREFS_FILE = "prefs.db";
    public const string LOG_FILE = "rollhome.log";

    public Runtime Runtime { get; }
    public PreferenceStore Store { get; }
    private readonly HostOptions options;
    private readonly string? throwAwayFolder;
    private int framesDone;
    private static (string scene, Task reading)? readingAhead;

    /// <summary>
    /// The scene the main scene opens first, as the game decides it from the store once it is open (null when it
    /// cannot tell): its file is read and checked on a worker while the main scene is made, and the load's first
    /// step takes it from the reader (or joins the read), so the frames are the same as when it reads it there.
    /// </summary>
    public static Func<string?>? OpensFirst { get; set; }

    public HeadlessHost(HostOptions options, ISceneSource scenes, string mainScene)
    {
        this.options = options;
        // The main scene's file is read and checked on a worker while the store opens, as the window host does;
        // the boot below then takes it from the reader's store. The frames that follow are the same either way.
        Task reading = readingAhead is var (scene, started) && scene == mainScene ? started
            : scenes is ContentScenes ? ContentScenes.Prefetch(mainScene) : Task.CompletedTask;
        readingAhead = null;
        Store = Configure(options);
        if (scenes is ContentScenes && OpensFirst?.Invoke() is string first)
            ContentScenes.Prefetch(first);
        // Built on a worker, as the window host does: the first text a level measures (the banner's) finds it ready.
        Task.Run(() => Fonts.Measure("Roll Home 滚回家", 32));
        if (options.ThrowAwayData)
            throwAwayFolder = Application.persistentDataPath;
        Runtime? made = null;
        try
        {
            Runtime = made = new Runtime();
            SceneManager.Source = scenes;
            reading.Wait();
            BootScene(mainScene);
        }
        catch
        {
            // A host that never started hands back all it took, so the next one in this process starts cleanly.
            Release(made);
            throw;
        }
    }

    /// <summary>
    /// Starts reading and checking a scene file on a worker for the host made next in this process: a headless run
    /// reads its main scene while the desktop's services start.
    /// </summary>
    public static void ReadAhead(string mainScene) => readingAhead = (mainScene, ContentScenes.Prefetch(mainScene));

    /// <summary>
    /// The set-up every host shares: data folder, log file, preference store, language. A data folder named on
    /// the command line that cannot hold the store throws <see cref="DataFolderException"/>; the default one
    /// only warns, and the run plays on with a store in memory, saying that progress is not being kept.
    /// </summary>
    public static PreferenceStore Configure(HostOptions options)
    {
        // A headless run is a test or a tool: unless told where, it must not play into the player's real progress.
        string data = options.DataDir != null ? Path.GetFullPath(options.DataDir)
            : options.ThrowAwayData ? Directory.CreateTempSubdirectory("rollhome-headless-").FullName
            : Application.DefaultDataFolder();
        Application.persistentDataPath = data;
        // A data folder given on the command line keeps its log beside the saves, so a test run stays in one place;
        // a throw-away folder does not take the log with it.
        string logFolder = options.DataDir != null ? data : Application.DefaultStateFolder();
        string logFile = Path.Combine(logFolder, LOG_FILE);
        // Said after the store is open: a named folder that can hold neither gets one line, not two.
        string? logProblem = Log.TryOpenFile(logFile);
        if (options.ThrowAwayData)
            Log.Info($"headless run without --data-dir: saves go to the throw-away folder {data}");
        Application.startLevel = options.Level;
        Application.systemLanguage = options.Lang switch
        {
            "zh" => SystemLanguage.ChineseSimplified,
            "en" => SystemLanguage.English,
            _ => Application.LanguageFromEnvironment(Environment.GetEnvironmentVariable),
        };
        Application.isDebug = options.Debug;
        PreferenceStore store;
        try
        {
            Directory.CreateDirectory(data);
            store = PreferenceStore.Open(Path.Combine(data, PREFS_FILE));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (options.DataDir != null)
            {
                Log.CloseFile();
                throw new DataFolderException($"--data-dir {data} cannot be used: {e.Message}", e);
            }
            Log.Warn($"the data folder {data} cannot hold the saves ({e.Message}); progress is not being kept this run");
            store = PreferenceStore.InMemory();
        }
        if (logProblem != null)
            Log.Warn($"cannot open the log file {logFile}: {logProblem}; logging to stderr only");
        Prefs.Use(store);
        return store;
    }

    /// <summary>Brings a scene in at once, before the first frame (the main scene at launch).</summary>
    public void BootScene(string name)
    {
        AsyncOperation op = Runtime.scenes.Load(name, LoadSceneMode.Additive, immediate: true);
        Runtime.scenes.EndOfFrame();
        if (!op.isDone || op.failed)
            throw new InvalidOperationException($"the scene '{name}' could not be loaded (see the log)");
    }

    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames; i++)
            Frame();
    }

    private void Frame()
    {
        Runtime.Frame(Time.FIXED_STEP);
        framesDone++;
        options.CrashIfAsked(framesDone);
    }

    /// <summary>Runs frames until the condition holds (checked after each frame); false if it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Frame();
        }
        return condition();
    }

    public void Dispose() => Release(Runtime);

    private void Release(Runtime? runtime)
    {
        runtime?.Dispose();
        Prefs.Use(null);
        Store.Dispose();
        Log.CloseFile();
        if (throwAwayFolder != null)
        {
            try
            {
                Directory.Delete(throwAwayFolder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"[warn] the throw-away data folder {throwAwayFolder} could not be removed: {e.Message}");
            }
        }
    }
}
