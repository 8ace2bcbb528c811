using RollHome.Engine;
using RollHome.Testing;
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

    public Texture2D Shoot(string scene, int frames, params string[] options) => Shoot(scene, frames, null, options);

    /// <summary>As <see cref="Shoot(string, int, string[])"/>, with a shell line run on the display once the window is up (xdotool).</summary>
    public Texture2D Shoot(string scene, int frames, string? whileRunning, params string[] options)
    {
        string shot = Path.Combine(Content.Root, "shot.png");
        string[] probe = ["dotnet", RepoBuild.Output("tests/WindowProbe", "WindowProbe.dll"), Content.Root, scene,
            "--data-dir", Path.Combine(Content.Root, "data"), "--frames", frames.ToString(), "--screenshot", shot, .. options];
        Output = XvfbRun.Run(probe, shot, whileRunning);
        return Texture2D.Decode(File.ReadAllBytes(shot), shot);
    }

    /// <summary>The colour at a point given from the top-left corner of the picture, as one reads a screenshot.</summary>
    public static Color At(Texture2D shot, int x, int y) => shot.GetPixel(x, shot.height - 1 - y);

    public static bool Close(Color a, Color b, float tolerance = 0.06f) =>
        MathF.Abs(a.r - b.r) <= tolerance && MathF.Abs(a.g - b.g) <= tolerance && MathF.Abs(a.b - b.b) <= tolerance;

    public void Dispose() => Content.Dispose();
}
