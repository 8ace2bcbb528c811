using RollHome.Engine;

namespace RollHome.Tests.anim;

/// <summary>
/// A temporary content folder for frame descriptions, atlases whose every pixel names its own column and row,
/// and the error lines logged while the fixture lives.
/// </summary>
public sealed class AtlasFixture : IDisposable
{
    public static readonly Color32 CLEAR = new(255, 255, 255, 0);

    private readonly string savedRoot = Resources.ContentRoot;
    private readonly string root = Directory.CreateTempSubdirectory("rollhome-atlas-").FullName;
    public readonly List<string> Errors = new();

    /// <summary>The content folder the descriptions are read from.</summary>
    public string Root => root;

    public AtlasFixture()
    {
        Resources.ContentRoot = root;
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
            Errors.Add(line);
    }

    /// <summary>Writes a description into the content folder and returns its resource path.</summary>
    public string Write(string name, string json)
    {
        File.WriteAllText(Path.Combine(root, name), json);
        return name;
    }

    /// <summary>An atlas whose pixel at column x, row y (from the bottom) is (x, y, 200, 255).</summary>
    public static Texture2D Atlas(int w, int h)
    {
        var tex = new Texture2D(w, h) { name = "atlas" };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                tex.SetPixel(x, y, Pixel(x, y));
        return tex;
    }

    public static Color32 Pixel(int x, int y) => new((byte)x, (byte)y, 200, 255);

    /// <summary>A packer entry: frame rectangle F and sprite rectangle S, both top-left based.</summary>
    public static string Entry(int fx, int fy, int fw, int fh, int sx, int sy, int sw, int sh, bool rotated = false) =>
        $"{{\"frame\":{Rect(fx, fy, fw, fh)},\"rotated\":{(rotated ? "true" : "false")},\"trimmed\":{(sx != 0 || sy != 0 || sw != fw || sh != fh ? "true" : "false")}," +
        $"\"spriteSourceSize\":{Rect(sx, sy, sw, sh)},\"sourceSize\":{{\"w\":{sw},\"h\":{sh}}}}}";

    /// <summary>An entry whose sprite is exactly its frame.</summary>
    public static string Untrimmed(int fx, int fy, int fw, int fh) => Entry(fx, fy, fw, fh, 0, 0, fw, fh);

    public static string Frames(params string[] entries) =>
        $"{{\"frames\":[{string.Join(",", entries)}],\"meta\":{{\"app\":\"packer\",\"scale\":\"1\"}}}}";

    private static string Rect(int x, int y, int w, int h) => $"{{\"x\":{x},\"y\":{y},\"w\":{w},\"h\":{h}}}";

    public void Dispose()
    {
        Log.LineWritten -= Record;
        Log.ToStderr = true;
        Resources.ContentRoot = savedRoot;
        Directory.Delete(root, recursive: true);
    }
}
