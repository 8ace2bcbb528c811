using System.Reflection;
using System.Runtime.InteropServices;

namespace RollHome.Engine.Hosting;

/// <summary>
/// The last word of a run that met an error nothing handled, on any thread: the whole report goes into the
/// log file, the player gets a short message naming that file (a message box when the game has a window,
/// stderr always), and the process ends with <see cref="EXIT_CODE"/> instead of freezing or vanishing.
/// Progress needs no saving here: every store write was on disk when it returned.
/// </summary>
public static class CrashReport
{
    public const int EXIT_CODE = 4;
    private const uint SDL_MESSAGEBOX_ERROR = 0x10;

    private static bool messageBox;
    private static int reported;
    private static int told;
    private static string? logFile;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int ShowSimpleMessageBox(uint flags, [MarshalAs(UnmanagedType.LPUTF8Str)] string title,
        [MarshalAs(UnmanagedType.LPUTF8Str)] string message, IntPtr window);

    /// <summary>Runs the game's body; an error that escapes it, or any other thread, is reported and ends the run.</summary>
    /// <param name="windowed">Whether the player is looking at a window, so the message goes into a box too.</param>
    public static int Guard(bool windowed, Func<int> body)
    {
        messageBox = windowed;
        AppDomain.CurrentDomain.UnhandledException += OnUnhandled;
        try
        {
            return body();
        }
        // The report is written from the filter, before the stack unwinds, while the log and the store are still
        // open; the player is told after the window has closed.
        catch (Exception e) when (Write(e, "the main thread"))
        {
            Tell();
            return EXIT_CODE;
        }
        finally
        {
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandled;
        }
    }

    private static void OnUnhandled(object sender, UnhandledExceptionEventArgs args)
    {
        Write(args.ExceptionObject as Exception ?? new Exception(args.ExceptionObject?.ToString()), $"thread '{Thread.CurrentThread.Name ?? "unnamed"}'");
        Tell();
        // The runtime would otherwise abort with a core dump; this is an orderly end with the game's own code.
        Environment.Exit(EXIT_CODE);
    }

    /// <summary>Writes the whole report into the log; only the first fault of a run is reported. Always true.</summary>
    private static bool Write(Exception e, string where)
    {
        if (Interlocked.Exchange(ref reported, 1) != 0)
            return true;
        // A fault before the log was opened (a damaged installation) still leaves its report where the log lives.
        if (Log.FilePath == null)
            Log.OpenFile(Path.Combine(Application.DefaultStateFolder(), HeadlessHost.LOG_FILE));
        logFile = Log.FilePath;
        Log.Error($"Roll Home stopped: an error nothing handled, on {where}: {e.GetType().Name}: {e.Message}");
        Log.WriteToFile(
            $"crash report: Roll Home {Application.version}, .NET {Environment.Version}, {RuntimeInformation.OSDescription}, " +
            $"command line: {string.Join(' ', Environment.GetCommandLineArgs().Skip(1))}\n{e}");
        return true;
    }

    /// <summary>The short message: on stderr, and in a message box when the player has a window.</summary>
    private static void Tell()
    {
        if (Interlocked.Exchange(ref told, 1) != 0)
            return;
        string message = Message(logFile);
        Console.Error.WriteLine(message);
        if (messageBox)
            ShowBox(message);
        Log.CloseFile();
    }

    /// <summary>What the player reads, in their language.</summary>
    public static string Message(string? logFile)
    {
        bool chinese = Application.systemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;
        if (chinese)
            return logFile != null
                ? $"滚回家遇到错误，已经停止。你的进度已保存。\n详细情况写在日志文件里：{logFile}"
                : "滚回家遇到错误，已经停止。你的进度已保存。\n详细情况见上面的输出。";
        return logFile != null
            ? $"Roll Home has stopped because of an error. Your progress is saved.\nWhat went wrong is written in the log file: {logFile}"
            : "Roll Home has stopped because of an error. Your progress is saved.\nWhat went wrong is written above.";
    }

    /// <summary>SDL's own message box, from the SDL library MonoGame loaded; silent if there is none to be had.</summary>
    private static void ShowBox(string message)
    {
        try
        {
            Type? sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
            object? handle = sdl?.GetField("NativeLibrary", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static)?.GetValue(null);
            if (handle is not IntPtr h || h == IntPtr.Zero)
                return;
            var show = Marshal.GetDelegateForFunctionPointer<ShowSimpleMessageBox>(NativeLibrary.GetExport(h, "SDL_ShowSimpleMessageBox"));
            if (show(SDL_MESSAGEBOX_ERROR, "Roll Home", message, IntPtr.Zero) != 0)
                Log.Warn("the crash message box could not be shown; the message is on stderr");
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException or ArgumentException or TargetInvocationException)
        {
            Log.Warn($"the crash message box could not be shown: {e.Message}");
        }
    }
}
