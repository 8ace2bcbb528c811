using Microsoft.Xna.Framework.Graphics;

namespace RollHome.Engine.Hosting;

/// <summary>
/// What a program needs to run the game in a window, without naming the window framework's types: the game's
/// entry point compiles against the engine alone. Tools that drive the window further use <see cref="WindowHost"/>.
/// </summary>
public static class WindowLauncher
{
    /// <summary>Opens the window and runs until it is closed (or the frames asked for are done); the exit code.
    /// <paramref name="before"/> is start-up work of the caller's, running meanwhile, that must be done before the
    /// main scene comes in; <paramref name="content"/> the caller's registration of what its content may name, which
    /// every read waits for.</summary>
    public static int Run(HostOptions options, WindowOptions window, ISceneSource scenes, string mainScene, Task? before = null, Task? content = null)
    {
        WindowHost? host = null;
        try
        {
            if (window.WindowClass != null)
                WindowIdentity.UseClass(window.WindowClass);
            host = new WindowHost(options, window, scenes, mainScene, before, content);
            host.Run();
            return host.ExitCode;
        }
        // Only while the window opens: the same kinds of error from a frame later are faults of the game, not of the
        // display, and go on to the crash report.
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or InvalidOperationException or IOException or DllNotFoundException
            && host?.windowOpen != true)
        {
            Console.Error.WriteLine($"Roll Home cannot open its window: {e.Message}");
            return 3;
        }
        finally
        {
            host?.Dispose();
        }
    }

    /// <summary>Whether a window can be opened here; if not, why.</summary>
    public static string? WhyNoDisplay()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
            return "no display: DISPLAY is not set (run under a desktop session, or xvfb-run; or use --headless)";
        // Without this SDL quietly falls back to an off-screen driver, and a missing display would go unnoticed.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("SDL_VIDEODRIVER")))
            Environment.SetEnvironmentVariable("SDL_VIDEODRIVER", string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ? "wayland" : "x11");
        return null;
    }
}
