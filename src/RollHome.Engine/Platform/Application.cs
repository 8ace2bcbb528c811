namespace RollHome.Engine;

/// <summary>The system languages the game can tell apart.</summary>
public enum SystemLanguage
{
    Unknown,
    English,
    Chinese,
    ChineseSimplified,
    ChineseTraditional,
    Japanese,
    Korean,
    French,
    German,
    Spanish,
    Italian,
    Portuguese,
    Russian,
}

/// <summary>Facts about the running application that the game asks for; the host fills them in at start.</summary>
public static class Application
{
    /// <summary>The package identifier of the game (settings of the build).</summary>
    public static string identifier { get; set; } = "";

    public static string version { get; set; } = "";

    /// <summary>The folder for files the game keeps between runs.</summary>
    public static string persistentDataPath { get; set; } = DefaultDataFolder();

    public static SystemLanguage systemLanguage { get; set; } = LanguageFromEnvironment(Environment.GetEnvironmentVariable);

    /// <summary>False while the window is in the background (focus lost or minimised).</summary>
    public static bool isFocused { get; internal set; } = true;

    /// <summary>Whether development aids (the debug figures) show from the start: <c>--debug</c>.</summary>
    public static bool isDebug { get; set; }

    /// <summary>The 1-based level a tester asked to start at (<c>--level N</c>); 0 plays on from stored progress.</summary>
    public static int startLevel { get; set; }

    /// <summary>$XDG_DATA_HOME/RollHome, or ~/.local/share/RollHome.</summary>
    public static string DefaultDataFolder() => XdgFolder("XDG_DATA_HOME", ".local/share");

    /// <summary>$XDG_STATE_HOME/RollHome, or ~/.local/state/RollHome: where the log file goes.</summary>
    public static string DefaultStateFolder() => XdgFolder("XDG_STATE_HOME", ".local/state");

    private static string XdgFolder(string variable, string fallback)
    {
        string? baseDir = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrEmpty(baseDir) || !Path.IsPathRooted(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), fallback);
        return Path.Combine(baseDir, "RollHome");
    }

    /// <summary>
    /// The system language from the locale variables, in the order the C library honours them:
    /// LANGUAGE (its first entry), LC_ALL, LC_MESSAGES, LANG. "C" and "POSIX" count as English.
    /// </summary>
    public static SystemLanguage LanguageFromEnvironment(Func<string, string?> getVariable)
    {
        foreach (string name in new[] { "LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            string? value = getVariable(name);
            if (string.IsNullOrWhiteSpace(value))
                continue;
            string first = value.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
            if (first.Length > 0)
                return ParseLocale(first);
        }
        return SystemLanguage.Unknown;
    }

    /// <summary>Reads a locale name such as zh_CN.UTF-8, zh-Hant or en_GB@euro.</summary>
    public static SystemLanguage ParseLocale(string locale)
    {
        string core = locale.Split('.', '@')[0].Replace('-', '_');
        string[] parts = core.Split('_');
        string lang = parts[0].ToLowerInvariant();
        string region = parts.Length > 1 ? parts[1].ToUpperInvariant() : "";
        return lang switch
        {
            "c" or "posix" or "en" => SystemLanguage.English,
            "zh" => region switch
            {
                "CN" or "SG" or "HANS" => SystemLanguage.ChineseSimplified,
                "TW" or "HK" or "MO" or "HANT" => SystemLanguage.ChineseTraditional,
                _ => SystemLanguage.Chinese,
            },
            "ja" => SystemLanguage.Japanese,
            "ko" => SystemLanguage.Korean,
            "fr" => SystemLanguage.French,
            "de" => SystemLanguage.German,
            "es" => SystemLanguage.Spanish,
            "it" => SystemLanguage.Italian,
            "pt" => SystemLanguage.Portuguese,
            "ru" => SystemLanguage.Russian,
            _ => SystemLanguage.Unknown,
        };
    }
}
