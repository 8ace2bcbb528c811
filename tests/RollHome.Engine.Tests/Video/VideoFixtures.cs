using System.Diagnostics;

namespace RollHome.Engine.Tests.Video;

/// <summary>
/// Tiny videos made with ffmpeg once for the test class, in a temp folder removed afterwards.
/// All are 64 x 48 at 30 frames per second, H.264 in yuv420p like the shipped hint videos.
/// </summary>
public sealed class VideoFiles : IDisposable
{
    public const int WIDTH = 64, HEIGHT = 48;

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "rollhome-video-" + Guid.NewGuid().ToString("N"));

    /// <summary>1 s: red for the first half, blue for the second (30 frames).</summary>
    public string RedThenBlue => Path.Combine(Folder, "red-then-blue.mp4");

    /// <summary>0.5 s: the top half red, the bottom half blue.</summary>
    public string RedOverBlue => Path.Combine(Folder, "red-over-blue.mp4");

    /// <summary>Random bytes with a video's name.</summary>
    public string Garbage => Path.Combine(Folder, "garbage.mp4");

    public VideoFiles()
    {
        Directory.CreateDirectory(Folder);
        string size = $"s={WIDTH}x{HEIGHT}:r=30";
        Encode(RedThenBlue,
            "-f", "lavfi", "-i", $"color=c=red:{size}:d=0.5",
            "-f", "lavfi", "-i", $"color=c=blue:{size}:d=0.5",
            "-filter_complex", "[0:v][1:v]concat=n=2:v=1[v]", "-map", "[v]");
        Encode(RedOverBlue,
            "-f", "lavfi", "-i", $"color=c=red:{size}:d=0.5,drawbox=x=0:y={HEIGHT / 2}:w={WIDTH}:h={HEIGHT / 2}:color=blue:t=fill");
        var noise = new byte[4096];
        new Random(7).NextBytes(noise);
        File.WriteAllBytes(Garbage, noise);
    }

    private static void Encode(string output, params string[] inputs)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in (string[])["-hide_banner", "-nostdin", "-loglevel", "error", "-y", .. inputs,
                     "-c:v", "libx264", "-pix_fmt", "yuv420p", output])
            info.ArgumentList.Add(a);
        using Process p = Process.Start(info)!;
        string err = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30_000) || p.ExitCode != 0)
            throw new InvalidOperationException($"making the test video {output} failed: {err}");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }
}
