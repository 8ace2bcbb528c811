namespace RollHome.Engine.Hosting;

/// <summary>The command line of the game: the options every host shares. Each is one entry of <see cref="OPTIONS"/>.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Frames to run before exiting; 0 runs until closed.</summary>
    public int Frames { get; set; }
    public string? DataDir { get; set; }
    /// <summary>"en" or "zh"; null follows the system language.</summary>
    public string? Lang { get; set; }
    /// <summary>The 1-based level to start at instead of the stored one; 0 follows stored progress.</summary>
    public int Level { get; set; }
    /// <summary>A tester's fault: after this many frames the host throws an error nothing catches; 0 never.</summary>
    public int CrashAtFrame { get; set; }
    /// <summary>Show the development aids (debug figures) from the start.</summary>
    public bool Debug { get; set; }
    /// <summary>Every hint video open, without touching the saves (testers).</summary>
    public bool UnlockHints { get; set; }
    /// <summary>Testers: the two-letter region the consent rules follow instead of the locale's; null follows the locale.</summary>
    public string? ConsentRegion { get; set; }
    /// <summary>Forget the stored privacy choice at start, so the consent form shows again where it is required.</summary>
    public bool ResetConsent { get; set; }
    /// <summary>A tester's shortcut: the game screen to open as soon as the level is in (one of <see cref="ScreenNames"/>).</summary>
    public string? ShowScreen { get; set; }
    public bool ShowHelp { get; set; }
    public bool ShowVersion { get; set; }
    /// <summary>Options the engine does not know, left for the window host (size, screenshots).</summary>
    public List<string> Rest { get; } = new();

    /// <summary>A headless run without <c>--data-dir</c> keeps its saves in a folder of its own, removed when it ends.</summary>
    public bool ThrowAwayData => Headless && DataDir == null;

    /// <summary>The screens <c>--show-screen</c> may name; the game sets them before parsing.</summary>
    public static IReadOnlyList<string> ScreenNames { get; set; } = [];

    /// <summary>How many levels <c>--level</c> may name; the game sets it before parsing.</summary>
    public static int LevelCount { get; set; } = int.MaxValue;

    public static readonly IReadOnlyList<CommandOption<HostOptions>> OPTIONS =
    [
        CommandOption<HostOptions>.Switch("--help", "print these options and exit", o => o.ShowHelp = true),
        CommandOption<HostOptions>.Switch("--version", "print the version and exit", o => o.ShowVersion = true),
        CommandOption<HostOptions>.Switch("--headless", "run without a window at a fixed 60 Hz frame time; saves go to a throw-away folder unless --data-dir is given",
            o => o.Headless = true),
        new("--frames", "N", "stop after N frames (0: run until closed)",
            (o, v) => o.Frames = CommandLine.WholeNumber("--frames", v, 0)),
        new("--data-dir", "DIR", "keep saves and the log in DIR instead of the user's data folder", (o, v) =>
        {
            if (v.Trim().Length == 0 || v.Contains('\0'))
                throw new ArgumentException("--data-dir needs a folder, not an empty name");
            o.DataDir = v;
        }),
        new("--lang", "en|zh", "show English or Chinese whatever the system language", (o, v) =>
        {
            if (v is not ("en" or "zh"))
                throw new ArgumentException($"--lang takes en or zh, not '{v}'");
            o.Lang = v;
        }),
        new("--level", "N", "start at level N (1-based); stored progress changes only when it is won",
            (o, v) => o.Level = CommandLine.WholeNumber("--level", v, 1, LevelCount)),
        CommandOption<HostOptions>.Switch("--debug", "show the debug figures (frame rate, frame time, memory) from the start; F3 shows or hides them",
            o => o.Debug = true),
        CommandOption<HostOptions>.Switch("--unlock-hints", "testers: every level's hint video is open, without an advert and without touching the saves",
            o => o.UnlockHints = true),
        new("--consent-region", "CC", "testers: the two-letter country the privacy rules follow instead of the locale's (DE, GB and CH ask for consent, US does not)",
            (o, v) =>
            {
                if (v.Length != 2 || !v.All(char.IsAsciiLetter))
                    throw new ArgumentException($"--consent-region takes a two-letter country code such as DE or US, not '{v}'");
                o.ConsentRegion = v.ToUpperInvariant();
            }),
        CommandOption<HostOptions>.Switch("--reset-consent", "forget the stored privacy choice, so the consent form is asked again", o => o.ResetConsent = true),
        new("--crash-at-frame", "N", "testers: fail with an unhandled error after frame N, to see the crash report",
            (o, v) => o.CrashAtFrame = CommandLine.WholeNumber("--crash-at-frame", v, 1)),
        new("--show-screen", "NAME", "testers: open a screen no button leads to yet, once the level is in (see the README)", (o, v) =>
        {
            if (!ScreenNames.Contains(v, StringComparer.Ordinal))
                throw new ArgumentException($"--show-screen takes one of {string.Join(", ", ScreenNames)}, not '{v}'");
            o.ShowScreen = v;
        }),
    ];

    public const string USAGE = "usage: RollHome [options]; RollHome --help lists them";

    /// <summary>Parses the options; a bad one throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        CommandLine.Parse(OPTIONS, args, o, o.Rest);
        return o;
    }

    /// <summary>Thrown by a host at the frame <c>--crash-at-frame</c> names.</summary>
    public void CrashIfAsked(int framesDone)
    {
        if (CrashAtFrame > 0 && framesDone == CrashAtFrame)
            throw new TesterCrashException($"the fault asked for with --crash-at-frame {CrashAtFrame}");
    }
}

/// <summary>The fault <c>--crash-at-frame</c> provokes; nothing catches it but the crash report.</summary>
public sealed class TesterCrashException(string message) : Exception(message);
