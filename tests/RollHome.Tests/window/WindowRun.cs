using System.Diagnostics;
using RollHome.Engine;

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

    /// <summary>The game's build beside this test build (same configuration).</summary>
    public static string GameDll()
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RollHome.slnx")))
                return Path.Combine(d.FullName, "src", "RollHome", "bin", config, "net10.0", "RollHome.dll");
        throw new InvalidOperationException("the repository root (RollHome.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Runs the game for <paramref name="frames"/> frames and returns the screenshot taken after the last one.
    /// <paramref name="whileRunning"/> is a shell line run on the same display a moment after the start (xdotool).
    /// </summary>
    public Texture2D Shoot(int frames, string? whileRunning = null, params string[] options)
    {
        string shot = Path.Combine(dir, $"shot-{frames}.png");
        var game = new List<string> { "dotnet", GameDll(), "--data-dir", Path.Combine(dir, "data"), "--frames", frames.ToString(), "--screenshot", shot };
        game.AddRange(options);
        string line = string.Join(' ', game.Select(Quote));
        string script = whileRunning == null ? $"exec {line}" : $"{line} & pid=$!; sleep 1.5; {whileRunning}; wait $pid";
        var psi = new ProcessStartInfo("xvfb-run")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "sh", "-c", script })
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null"; // no sound card here: silent, working sound
        psi.Environment.Remove("SDL_VIDEODRIVER");
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not finish its frames within a minute");
        }
        Output = output.Result + err.Result;
        if (p.ExitCode != 0 || !File.Exists(shot))
            throw new InvalidOperationException($"the game exited with {p.ExitCode} and {(File.Exists(shot) ? "a" : "no")} screenshot:\n{Output}");
        return Texture2D.Decode(File.ReadAllBytes(shot), shot);
    }

    private static string Quote(string s) => "'" + s.Replace("'", "'\\''") + "'";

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

    public static bool Close(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    public static Color Hex(string hex) => Color.TryParseHex(hex, out Color c) ? c : throw new ArgumentException(hex);
}
