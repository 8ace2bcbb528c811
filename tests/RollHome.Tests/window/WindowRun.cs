using RollHome.Engine;
using RollHome.Testing;

namespace RollHome.Tests;

/// <summary>
/// The real game in its window on a private X display (its own Xvfb, whatever display the tests have), run
/// for a number of frames and photographed. The picture is read back as a texture (rows from the bottom).
/// </summary>
public sealed class WindowRun : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollhome-window-" + Guid.NewGuid().ToString("N"));

    public WindowRun() => Directory.CreateDirectory(dir);

    public string Output { get; private set; } = "";

    /// <summary>The game's data folder (its saves and its log, rollhome.log).</summary>
    public string DataDir => Path.Combine(dir, "data");

    /// <summary>Variables for the game's run (a private desktop for its links, say).</summary>
    public IReadOnlyDictionary<string, string?>? Environment { get; set; }

    /// <summary>
    /// Runs the game for <paramref name="frames"/> frames and returns the screenshot taken after the last one.
    /// <paramref name="whileRunning"/> is a shell line run on the same display a moment after the start (xdotool).
    /// </summary>
    public Texture2D Shoot(int frames, string? whileRunning = null, params string[] options)
    {
        string shot = Path.Combine(dir, $"shot-{frames}.png");
        string[] game = ["dotnet", RepoBuild.Output("src/RollHome", "RollHome.dll"), "--data-dir", DataDir,
            "--frames", frames.ToString(), "--screenshot", shot, .. options];
        Output = XvfbRun.Run(game, shot, whileRunning, Environment);
        return Texture2D.Decode(File.ReadAllBytes(shot), shot);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Looks at regions of a screenshot: whole-image equality would break with every driver update.</summary>
public static class Regions
{
    /// <summary>The mean colour of a box given from the top-left corner of the picture (as one reads a screenshot).</summary>
    public static Color Mean(Texture2D shot, int x, int y, int w, int h)
    {
        double r = 0, g = 0, b = 0;
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
            {
                Color32 c = shot.GetPixel(col, shot.height - 1 - row);
                r += c.r;
                g += c.g;
                b += c.b;
            }
        double n = w * h * 255.0;
        return new Color((float)(r / n), (float)(g / n), (float)(b / n), 1);
    }

    /// <summary>How many pixels of a box are within <paramref name="tolerance"/> of a colour.</summary>
    public static int Count(Texture2D shot, int x, int y, int w, int h, Color near, float tolerance = 0.12f)
    {
        int n = 0;
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
                if (Close(shot.GetPixel(col, shot.height - 1 - row), near, tolerance))
                    n++;
        return n;
    }

    /// <summary>
    /// The share of a box's pixels (given as for <see cref="Mean"/>) that show <paramref name="picture"/> drawn at half
    /// its size with its top-left corner at (<paramref name="left"/>, 0): each pixel against the 2 x 2 texels it covers.
    /// </summary>
    public static float Showing(Texture2D shot, Texture2D picture, int left, int x, int y, int w, int h, float tolerance = 0.1f)
    {
        int n = 0;
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
            {
                int px = 2 * (col - left), py = picture.height - 2 - 2 * row;
                Color a = picture.GetPixel(px, py), b = picture.GetPixel(px + 1, py), c = picture.GetPixel(px, py + 1), d = picture.GetPixel(px + 1, py + 1);
                var texels = new Color((a.r + b.r + c.r + d.r) / 4, (a.g + b.g + c.g + d.g) / 4, (a.b + b.b + c.b + d.b) / 4, 1);
                if (Close(shot.GetPixel(col, shot.height - 1 - row), texels, tolerance))
                    n++;
            }
        return (float)n / (w * h);
    }

    public static bool Close(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    public static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : throw new ArgumentException(hex);
}
