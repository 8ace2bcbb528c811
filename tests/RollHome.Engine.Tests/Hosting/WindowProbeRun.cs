using System.Diagnostics;
using RollHome.Engine;
using RollHome.Engine.Tests.Content;

namespace RollHome.Engine.Tests.Hosting;

/// <summary>
/// Opens the engine's window on a content folder of the test's own, on a private X display, runs a number of
/// frames and returns the screenshot taken after the last one (rows from the bottom, as textures keep them).
/// </summary>
public sealed class WindowProbeRun : IDisposable
{
    public ContentFolder Content { get; } = new();
    public string Output { get; private set; } = "";

    private static string ProbeDll()
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RollHome.slnx")))
                return Path.Combine(d.FullName, "tests", "WindowProbe", "bin", config, "net10.0", "WindowProbe.dll");
        throw new InvalidOperationException("the repository root is not above " + AppContext.BaseDirectory);
    }

    public Texture2D Shoot(string scene, int frames, params string[] options)
    {
        string shot = Path.Combine(Content.Root, "shot.png");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-a", "-s", "-screen 0 1280x1024x24", "dotnet", ProbeDll(), Content.Root, scene,
                     "--data-dir", Path.Combine(Content.Root, "data"), "--frames", frames.ToString(), "--screenshot", shot, .. options])
            psi.ArgumentList.Add(a);
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        psi.Environment.Remove("SDL_VIDEODRIVER");
        using Process p = Process.Start(psi)!;
        Task<string> err = p.StandardError.ReadToEndAsync();
        Task<string> output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(60_000))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException("the window did not finish its frames within a minute");
        }
        Output = output.Result + err.Result;
        if (p.ExitCode != 0 || !File.Exists(shot))
            throw new InvalidOperationException($"the window exited with {p.ExitCode} and {(File.Exists(shot) ? "a" : "no")} screenshot:\n{Output}");
        return Texture2D.Decode(File.ReadAllBytes(shot), shot);
    }

    /// <summary>The colour at a point given from the top-left corner of the picture, as one reads a screenshot.</summary>
    public static Color At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.height - 1 - y);

    public static bool Close(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    public void Dispose() => Content.Dispose();
}
