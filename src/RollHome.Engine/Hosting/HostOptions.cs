using System.Globalization;

namespace RollHome.Engine.Hosting;

/// <summary>The command line of the game.</summary>
public sealed class HostOptions
{
    public bool Headless { get; set; }
    /// <summary>Frames to run before exiting; 0 runs until closed.</summary>
    public int Frames { get; set; }
    public string? DataDir { get; set; }
    /// <summary>"en" or "zh"; null follows the system language.</summary>
    public string? Lang { get; set; }
    /// <summary>Options the engine does not know, left for the window host (size, screenshots).</summary>
    public List<string> Rest { get; } = new();

    public const string USAGE =
        "usage: RollHome [--headless] [--frames N] [--data-dir DIR] [--lang en|zh]";

    /// <summary>Parses the options; a bad one throws <see cref="ArgumentException"/> with a message for the player.</summary>
    public static HostOptions Parse(IReadOnlyList<string> args)
    {
        var o = new HostOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--headless":
                    o.Headless = true;
                    break;
                case "--frames":
                    string n = Value(args, ref i, a);
                    if (!int.TryParse(n, NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 0)
                        throw new ArgumentException($"--frames needs a whole number of frames, not '{n}'");
                    o.Frames = frames;
                    break;
                case "--data-dir":
                    o.DataDir = Value(args, ref i, a);
                    break;
                case "--lang":
                    string lang = Value(args, ref i, a);
                    if (lang is not ("en" or "zh"))
                        throw new ArgumentException($"--lang takes en or zh, not '{lang}'");
                    o.Lang = lang;
                    break;
                default:
                    o.Rest.Add(a);
                    break;
            }
        }
        return o;
    }

    private static string Value(IReadOnlyList<string> args, ref int i, string option)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
            throw new ArgumentException($"{option} needs a value");
        return args[++i];
    }
}
