using System.Globalization;

namespace RollHome.Engine.Hosting;

/// <summary>The window's own options, taken from what <see cref="HostOptions"/> leaves over.</summary>
public sealed class WindowOptions
{
    /// <summary>The size of the game's picture, which is also the window's first size.</summary>
    public int Width { get; set; } = Screen.DEFAULT_WIDTH;
    public int Height { get; set; } = Screen.DEFAULT_HEIGHT;
    public bool Fullscreen { get; set; }
    /// <summary>Write the window's picture here as PNG after the last frame (with --frames).</summary>
    public string? Screenshot { get; set; }
    /// <summary>A simulated safe area in game pixels, origin at the lower-left corner.</summary>
    public Rect? SafeArea { get; set; }
    /// <summary>Set by the game, not the command line: the window's title, class and icon (a packaged PNG).</summary>
    public string Title { get; set; } = "Roll Home";
    public string? WindowClass { get; set; }
    public string? Icon { get; set; }

    public const string USAGE = "window options: --window WxH, --fullscreen, --screenshot PATH (with --frames N), --safe-area x,y,w,h";

    public static readonly IReadOnlyList<CommandOption<WindowOptions>> OPTIONS =
    [
        new("--window", "WxH", "the size of the game's picture and first window size (default 540x960, portrait)", (o, size) =>
        {
            string[] wh = size.Split('x');
            if (wh.Length != 2 || !Int(wh[0], out int w) || !Int(wh[1], out int h) || w < 64 || h < 64 || w > 8192 || h > 8192)
                throw new ArgumentException($"--window takes a size like 540x960 (64 to 8192 each way), not '{size}'");
            o.Width = w;
            o.Height = h;
        }),
        CommandOption<WindowOptions>.Switch("--fullscreen", "start full screen (F11 or Alt+Enter switch at any time)", o => o.Fullscreen = true),
        new("--screenshot", "PATH", "with --frames N: write the window's picture as PNG after frame N, then exit", (o, path) =>
        {
            if (path.Trim().Length == 0 || path.Contains('\0') || path.EndsWith('/'))
                throw new ArgumentException($"--screenshot needs the path of a PNG file to write, not '{path}'");
            o.Screenshot = path;
        }),
        new("--safe-area", "x,y,w,h", "simulate a notched screen: the safe area in game pixels from the lower-left corner", (o, text) =>
        {
            float[] n = text.Split(',').Select(s => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) ? v : float.NaN).ToArray();
            if (n.Length != 4 || !n.All(v => float.IsFinite(v) && MathF.Abs(v) <= 100_000) || n[2] <= 0 || n[3] <= 0)
                throw new ArgumentException($"--safe-area takes x,y,w,h in pixels, not '{text}'");
            o.SafeArea = new Rect(n[0], n[1], n[2], n[3]);
        }),
    ];

    public static WindowOptions Parse(IReadOnlyList<string> args)
    {
        var o = new WindowOptions();
        CommandLine.Parse(OPTIONS, args, o, rest: null);
        return o;
    }

    private static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
