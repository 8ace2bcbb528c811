namespace RollHome.Engine;

public enum ScreenOrientation
{
    Portrait,
    PortraitUpsideDown,
    LandscapeLeft,
    LandscapeRight,
}

/// <summary>
/// The game's screen in pixels, origin at the lower-left corner. In the window this is the picture the game
/// draws (which the window scales, with bars, to whatever size it has); headless it is the default window size.
/// </summary>
public static class Screen
{
    public const int DEFAULT_WIDTH = 540;
    public const int DEFAULT_HEIGHT = 960;

    private static Rect? _safeArea;

    public static int width { get; private set; } = DEFAULT_WIDTH;
    public static int height { get; private set; } = DEFAULT_HEIGHT;

    /// <summary>The part of the screen nothing covers (a notch, rounded corners); the whole screen unless simulated.</summary>
    public static Rect safeArea => _safeArea ?? new Rect(0, 0, width, height);

    /// <summary>Portrait when taller than wide.</summary>
    public static ScreenOrientation orientation => height >= width ? ScreenOrientation.Portrait : ScreenOrientation.LandscapeLeft;

    /// <summary>Counts changes, so layouts know when to be redone.</summary>
    public static int version { get; private set; }

    /// <summary>Set by the host: the size of the game's picture and, optionally, a simulated safe area.</summary>
    public static void Configure(int w, int h, Rect? safe = null)
    {
        if (w < 1 || h < 1)
            throw new ArgumentOutOfRangeException(nameof(w), $"a screen of {w} x {h} pixels cannot be used");
        width = w;
        height = h;
        _safeArea = safe;
        version++;
    }
}
