using RollHome.Desktop;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

namespace RollHome;

public static class Program
{
    public const string MAIN_SCENE = "Main";

    public static int Main(string[] args)
    {
        StartupTrace.Mark("Main");
        HostOptions.LevelCount = GameSettings.MAX_LEVEL;
        HostOptions.ScreenNames = UIRewardScreens.TESTER_NAMES.Keys.ToArray();
        HostOptions options;
        try
        {
            options = HostOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.USAGE);
            return 2;
        }
        GameSettings.unlockAllHints = options.UnlockHints;
        if (options.ShowScreen != null)
            UIRewardScreens.openAtStart = UIRewardScreens.TESTER_NAMES[options.ShowScreen];
        if (options.ShowHelp)
        {
            Console.Out.Write(Help());
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine($"Roll Home {Version}");
            return 0;
        }
        if (options.Headless)
        {
            if (options.Rest.Count > 0)
            {
                Console.Error.WriteLine($"unknown option {options.Rest[0]} (window options do not apply with --headless)");
                Console.Error.WriteLine(HostOptions.USAGE);
                return 2;
            }
            return CrashReport.Guard(windowed: false, () => RunHeadless(options));
        }
        WindowOptions window;
        try
        {
            window = WindowOptions.Parse(options.Rest);
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(HostOptions.USAGE);
            return 2;
        }
        if (window.Screenshot != null && options.Frames == 0)
        {
            Console.Error.WriteLine("--screenshot needs --frames N: the picture is taken after frame N");
            return 2;
        }
        window.WindowClass = WINDOW_CLASS;
        window.Icon = WINDOW_ICON;
        return CrashReport.Guard(windowed: true, () => RunWindow(options, window));
    }

    /// <summary>Every option there is, from the tables each option is one entry of.</summary>
    public static string Help() =>
        $"Roll Home {Version}: roll the little one home to its mother, in {GameSettings.MAX_LEVEL} levels.\n" +
        "usage: rollhome [options]\n\n" +
        CommandLine.Help(HostOptions.OPTIONS) +
        "\nwindow options (not with --headless):\n" +
        CommandLine.Help(WindowOptions.OPTIONS) +
        "\nexit codes: 0 done, 1 the game logged errors, 2 a bad option, 3 no display, " + CrashReport.EXIT_CODE + " stopped by an error (see the log)\n";

    public static string Version => typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The window's class, which the desktop entry names as its StartupWMClass.</summary>
    public const string WINDOW_CLASS = "rollhome";
    public const string WINDOW_ICON = "art/icon_128.png";

    /// <summary>The package identifier the stores and services know the game by (a setting of the build).</summary>
    public const string IDENTIFIER = "com.rollhome.game";

    /// <summary>Everything the game's content files may name (the engine's components and ours), and who we are.</summary>
    public static void RegisterContent()
    {
        ContentTypes.Register(typeof(Program).Assembly);
        PreferenceStore.SalvageKey = SaveUtil.IsKnownKey;
        Application.identifier = IDENTIFIER;
        Application.version = Version;
        // The loader shows it for the first frame: its pictures are decoded while the window opens.
        ContentScenes.ShownFirst = ["Canvas/LoadingScreen"];
        HeadlessHost.OpensFirst = () => "Level" + (Game.LevelToOpen() + 1);
    }

    /// <summary>The desktop's services, with a click on a house advert taken to the promoted game's store page like every other store jump.</summary>
    private static void InstallServices(HostOptions options)
    {
        DesktopServices.Install(options);
        if (PlatformServices.Get<IAdvertisingSdk>() is Desktop.Ads.HouseAdNetwork house)
            house.OpenPage = c => AndroidTool.JumpMarket(AdsManager.AD_STORE_PLATFORM, c.id);
    }

    private static int RunWindow(HostOptions options, WindowOptions window)
    {
        if (WindowLauncher.WhyNoDisplay() is string why)
        {
            Console.Error.WriteLine($"Roll Home cannot open its window: {why}.");
            return 3;
        }
        // This thread goes straight to opening the window (SDL and the graphics device take most of the start);
        // meanwhile a worker registers what the content files may name (reflection over the game's types, about
        // 12 ms) and begins the main scene's read with its pictures, then the desktop services, which the main
        // scene needs in before it comes in.
        Task content = Task.Run(() =>
        {
            RegisterContent();
            // Levels are read on a worker thread, so the window keeps drawing the loading bar meanwhile; dialogs and
            // screens stamped out later are read once the first picture is up, not before it.
            ContentScenes.ReadInBackground = true;
            ContentScenes.HeldTemplatesOnFirstNeed = true;
            ContentScenes.Prefetch(MAIN_SCENE);
            StartupTrace.Mark("content registered");
        });
        Task services = content.ContinueWith(done =>
        {
            done.GetAwaiter().GetResult();
            InstallServices(options);
            StartupTrace.Mark("desktop services installed");
        }, TaskScheduler.Default);
        return WindowLauncher.Run(options, window, new ContentScenes(), MAIN_SCENE, services, content);
    }

    private static int RunHeadless(HostOptions options)
    {
        RegisterContent();
        StartupTrace.Mark("content registered");
        HeadlessHost.ReadAhead(MAIN_SCENE);
        InstallServices(options);
        StartupTrace.Mark("desktop services installed");
        HeadlessHost host;
        try
        {
            host = new HeadlessHost(options, new ContentScenes(), MAIN_SCENE);
        }
        catch (DataFolderException e)
        {
            Console.Error.WriteLine($"Roll Home cannot start: {e.Message}");
            return 2;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ContentException)
        {
            Log.Error(e.Message);
            return 1;
        }
        using (host)
        {
            StartupTrace.Mark("host made");
            host.RunFrames(options.Frames > 0 ? options.Frames : int.MaxValue);
            StartupTrace.Mark("frames run");
            return host.Runtime.ErrorCount == 0 ? 0 : 1;
        }
    }
}
