using RollHome.Desktop;
using RollHome.Engine;
using RollHome.Engine.Hosting;

namespace RollHome;

public static class Program
{
    public const string MAIN_SCENE = "Main";

    public static int Main(string[] args)
    {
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
        if (options.Headless)
        {
            if (options.Rest.Count > 0)
            {
                Console.Error.WriteLine($"unknown option {options.Rest[0]} (window options do not apply with --headless)");
                Console.Error.WriteLine(HostOptions.USAGE);
                return 2;
            }
            return RunHeadless(options);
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
            Console.Error.WriteLine(WindowOptions.USAGE);
            return 2;
        }
        if (window.Screenshot != null && options.Frames == 0)
        {
            Console.Error.WriteLine("--screenshot needs --frames N: the picture is taken after frame N");
            return 2;
        }
        return RunWindow(options, window);
    }

    /// <summary>The package identifier the stores and services know the game by (a setting of the build).</summary>
    public const string IDENTIFIER = "com.rollhome.game";

    /// <summary>Everything the game's content files may name (the engine's components and ours), and who we are.</summary>
    public static void RegisterContent()
    {
        ContentTypes.Register(typeof(Program).Assembly);
        Application.identifier = IDENTIFIER;
        Application.version = typeof(Program).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }

    private static int RunWindow(HostOptions options, WindowOptions window)
    {
        if (WindowHost.WhyNoDisplay() is string why)
        {
            Console.Error.WriteLine($"Roll Home cannot open its window: {why}.");
            return 3;
        }
        RegisterContent();
        DesktopServices.Install(options);
        // Levels are read on a worker thread, so the window keeps drawing the loading bar meanwhile.
        ContentScenes.ReadInBackground = true;
        return WindowHost.RunGame(options, window, new ContentScenes(), MAIN_SCENE);
    }

    private static int RunHeadless(HostOptions options)
    {
        RegisterContent();
        DesktopServices.Install(options);
        try
        {
            using var host = new HeadlessHost(options, new ContentScenes(), MAIN_SCENE);
            int frames = options.Frames > 0 ? options.Frames : int.MaxValue;
            host.RunFrames(frames);
            return host.Runtime.ErrorCount == 0 ? 0 : 1;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ContentException)
        {
            Log.Error(e.Message);
            return 1;
        }
    }
}
