namespace RollHome.Engine;

/// <summary>
/// The settings of the build for the platform services: what identifies the game to the stores, the analytics
/// collector and the update check, kept in one packaged file, <c>content/settings/services.json</c>, a flat
/// object whose values are texts or objects of texts (the advert settings have their own file). A second file named by <c>ROLLHOME_SERVICE_SETTINGS</c> may
/// replace single values (a test server, a staging collector) without touching the shipped one.
/// <para>A damaged or missing file is logged once and every value falls back to the default its caller gives,
/// so the game still starts; thread-safe, since services read settings from worker threads.</para>
/// </summary>
public static class ServiceSettings
{
    public const string FILE = "settings/services.json";
    public const string OVERRIDE_VARIABLE = "ROLLHOME_SERVICE_SETTINGS";

    private static readonly object gate = new();
    private static Dictionary<string, string>? texts;
    private static Dictionary<string, IReadOnlyDictionary<string, string>>? maps;
    private static readonly Dictionary<string, string> setByCode = new();

    /// <summary>The text setting <paramref name="key"/>; <paramref name="fallback"/> when it is absent.</summary>
    public static string Text(string key, string fallback = "")
    {
        lock (gate)
        {
            if (setByCode.TryGetValue(key, out string? v))
                return v;
            EnsureLoaded();
            return texts!.TryGetValue(key, out v) ? v : fallback;
        }
    }

    /// <summary>The object setting <paramref name="key"/> (names to texts); empty when absent.</summary>
    public static IReadOnlyDictionary<string, string> Map(string key)
    {
        lock (gate)
        {
            EnsureLoaded();
            return maps!.TryGetValue(key, out var m) ? m : new Dictionary<string, string>();
        }
    }

    /// <summary>Replaces one text setting for the rest of the run (tests and tools).</summary>
    public static void Set(string key, string? value)
    {
        lock (gate)
        {
            if (value == null)
                setByCode.Remove(key);
            else
                setByCode[key] = value;
        }
    }

    /// <summary>Forgets what was read and set, so the next read takes the files again.</summary>
    public static void Reload()
    {
        lock (gate)
        {
            texts = null;
            maps = null;
            setByCode.Clear();
        }
    }

    private static void EnsureLoaded()
    {
        if (texts != null)
            return;
        texts = new Dictionary<string, string>();
        maps = new Dictionary<string, IReadOnlyDictionary<string, string>>();
        string shipped;
        try
        {
            shipped = Resources.FullPath(FILE);
        }
        catch (ResourceNotFoundException e)
        {
            Log.Error("settings: " + e.Message);
            return;
        }
        ReadInto(shipped, FILE);
        string? extra = Environment.GetEnvironmentVariable(OVERRIDE_VARIABLE);
        if (!string.IsNullOrEmpty(extra))
            ReadInto(extra, extra);
    }

    private static void ReadInto(string path, string shownAs)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            Log.Error($"settings: {shownAs} not found (looked for {path}); using the defaults");
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot read {shownAs}: {e.Message}; using the defaults");
            return;
        }
        ContentFile file;
        try
        {
            file = ContentFile.Parse(shownAs, bytes);
        }
        catch (ContentException e)
        {
            Log.Error($"settings: {e.Message}; using the defaults");
            return;
        }
        if (file.root.kind != JKind.Object)
        {
            Log.Error($"settings: {shownAs} must hold one object of settings, not {file.root.Describe()}; using the defaults");
            return;
        }
        foreach (JProp p in file.root.props)
        {
            if (p.value.kind == JKind.String)
                texts![p.key] = p.value.text!;
            else if (p.value.kind == JKind.Object && p.value.props.All(e => e.value.kind == JKind.String))
                maps![p.key] = p.value.props.ToDictionary(e => e.key, e => e.value.text!);
            else
                Log.Error($"settings: {shownAs} line {file.Line(p.keyOffset)}: '{p.key}' must be a text or an object of texts, not {p.value.Describe()}; ignored");
        }
    }
}
