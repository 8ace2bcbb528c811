namespace RollHome.Engine;

/// <summary>
/// The game's debug and error log. Every line goes to stderr and, once the host has named one, to the
/// log file in the user's state folder. Tests can listen to the lines as they are written.
/// Writing a line never throws: a log file that stops taking lines (a full disk) is given up with one note
/// on stderr, and a stderr that cannot be written is skipped.
/// </summary>
public static class Log
{
    private static readonly object gate = new();
    private static StreamWriter? file;

    /// <summary>Raised for every line written, with its level; the headless tests record the run this way.</summary>
    public static event Action<LogLevel, string>? LineWritten;

    /// <summary>Whether lines are echoed to stderr (tools that print their own report turn it off).</summary>
    public static bool ToStderr { get; set; } = true;

    public static string? FilePath { get; private set; }

    /// <summary>Opens (appends to) the log file; a folder that cannot be written leaves logging on stderr only.</summary>
    public static void OpenFile(string path)
    {
        if (TryOpenFile(path) is string problem)
            ToConsole($"[error] cannot open the log file {path}: {problem}; logging to stderr only");
    }

    /// <summary>Opens the log file, saying nothing if it cannot: null, or what went wrong.</summary>
    internal static string? TryOpenFile(string path)
    {
        lock (gate)
        {
            CloseFile();
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite))
                {
                    AutoFlush = true,
                };
                FilePath = path;
                return null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                file = null;
                FilePath = null;
                return e.Message;
            }
        }
    }

    private static void ToConsole(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            // Nowhere left to say it.
        }
    }

    public static void CloseFile()
    {
        lock (gate)
        {
            try
            {
                file?.Dispose();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The last lines could not be flushed; the file is closed either way.
            }
            file = null;
            FilePath = null;
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);

    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Something is missing or odd and the game carries on without it (no sound device, a font).</summary>
    public static void Warn(string message) => Write(LogLevel.Warn, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes a long text (a crash report) into the log file only, so the terminal shows just the short message
    /// that names the file; without a log file it goes to stderr. True when it reached the file.
    /// </summary>
    public static bool WriteToFile(string text)
    {
        lock (gate)
        {
            if (file == null)
            {
                Console.Error.WriteLine(text);
                return false;
            }
            file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {text}");
            return true;
        }
    }

    private static void Write(LogLevel level, string message)
    {
        // The analytics start-up answer arrives on a worker thread, so writing is locked.
        lock (gate)
        {
            string tag = level switch
            {
                LogLevel.Error => "[error] ",
                LogLevel.Warn => "[warn] ",
                _ => "",
            };
            if (ToStderr)
                ToConsole(tag + message);
            if (file != null)
            {
                try
                {
                    file.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {tag}{message}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    string path = FilePath ?? "";
                    CloseFile();
                    ToConsole($"[error] the log file {path} cannot be written ({e.Message}); logging to stderr only");
                }
            }
        }
        LineWritten?.Invoke(level, message);
    }
}

public enum LogLevel
{
    Debug,
    Info,
    Warn,
    Error,
}
