namespace RollHome.Testing;

/// <summary>
/// A private desktop for link tests: XDG data and config folders holding handler entries, each of which only
/// writes down the link it was given, and the environment that points xdg-open and xdg-mime at them. The
/// real openers run against it; nothing on the machine (no browser, no store app) is ever started.
/// </summary>
public sealed class XdgHandlers : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "rollhome-xdg-" + Guid.NewGuid().ToString("N"));
    private readonly string record;
    private readonly string opened;
    private readonly List<string> defaults = new();

    public XdgHandlers()
    {
        foreach (string d in new[] { "data/applications", "config", "sysdata", "sysconfig" })
            Directory.CreateDirectory(Path.Combine(Root, d));
        opened = Path.Combine(Root, "opened.txt");
        record = Path.Combine(Root, "record.sh");
        Script("record.sh", $"printf '%s %s\\n' \"$1\" \"$2\" >> '{opened}'");
        WriteDefaults();
    }

    /// <summary>Writes an executable shell script into the folder and returns its path.</summary>
    public string Script(string name, string body)
    {
        string path = Path.Combine(Root, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// The environment for the openers: only these folders, no desktop session to detect, and $BROWSER set to
    /// a command that fails, so a web page without a registered handler fails instead of finding a real browser.
    /// </summary>
    public IReadOnlyDictionary<string, string?> Environment => new Dictionary<string, string?>
    {
        ["XDG_DATA_HOME"] = Path.Combine(Root, "data"),
        ["XDG_CONFIG_HOME"] = Path.Combine(Root, "config"),
        ["XDG_DATA_DIRS"] = Path.Combine(Root, "sysdata"),
        ["XDG_CONFIG_DIRS"] = Path.Combine(Root, "sysconfig"),
        ["XDG_CURRENT_DESKTOP"] = null,
        ["XDG_SESSION_DESKTOP"] = null,
        ["DESKTOP_SESSION"] = null,
        ["KDE_FULL_SESSION"] = null,
        ["GNOME_DESKTOP_SESSION_ID"] = null,
        ["DBUS_SESSION_BUS_ADDRESS"] = "unix:path=" + Path.Combine(Root, "no-bus"),
        ["BROWSER"] = "false",
        // xdg-open consults scheme handlers only when it believes there is a display; nothing connects to it.
        ["DISPLAY"] = string.IsNullOrEmpty(System.Environment.GetEnvironmentVariable("DISPLAY")) ? ":0" : System.Environment.GetEnvironmentVariable("DISPLAY"),
    };

    /// <summary>Registers <paramref name="entry"/> (a desktop entry name) as the default handler of <paramref name="schemes"/>.</summary>
    public XdgHandlers Add(string entry, params string[] schemes)
    {
        string mimeTypes = string.Concat(schemes.Select(s => "x-scheme-handler/" + s + ";"));
        File.WriteAllText(Path.Combine(Root, "data/applications", entry),
            $"[Desktop Entry]\nType=Application\nName={entry}\nExec={record} {entry} %u\nMimeType={mimeTypes}\n");
        foreach (string s in schemes)
            defaults.Add($"x-scheme-handler/{s}={entry}");
        WriteDefaults();
        return this;
    }

    private void WriteDefaults() =>
        File.WriteAllText(Path.Combine(Root, "config/mimeapps.list"), "[Default Applications]\n" + string.Concat(defaults.Select(d => d + "\n")));

    /// <summary>What the handlers were given, in order: "entry link".</summary>
    public List<string> Opened() => File.Exists(opened) ? File.ReadAllLines(opened).ToList() : new();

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
