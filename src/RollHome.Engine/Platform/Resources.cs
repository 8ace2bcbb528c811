namespace RollHome.Engine;

/// <summary>Packaged resources: the files of <c>content/</c> shipped beside the executable, read by relative path.</summary>
public static class Resources
{
    private static string? root;

    /// <summary>The content folder; by default <c>content/</c> beside the executable.</summary>
    public static string ContentRoot
    {
        get => root ??= Path.Combine(AppContext.BaseDirectory, "content");
        set => root = Path.GetFullPath(value);
    }

    /// <summary>The full path of a packaged resource, refusing paths that leave the content folder.</summary>
    public static string FullPath(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // A path out of a damaged file may hold anything; one no file could have is simply not there.
        if (path.Contains('\0'))
            throw new ResourceNotFoundException(path, $"packaged resource path '{path.Replace("\0", "\\0")}' holds a NUL character");
        string rootFull = Path.GetFullPath(ContentRoot);
        string full = Path.GetFullPath(Path.Combine(rootFull, path));
        if (Path.IsPathRooted(path) || !full.StartsWith(rootFull + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            throw new ResourceNotFoundException(path, $"packaged resource path '{path}' leaves the content folder");
        return full;
    }

    public static bool Exists(string path)
    {
        try
        {
            return File.Exists(FullPath(path));
        }
        catch (ResourceNotFoundException)
        {
            return false;
        }
    }

    public static string ReadText(string path) => Read(path, File.ReadAllText);

    public static byte[] ReadBytes(string path) => Read(path, File.ReadAllBytes);

    private static T Read<T>(string path, Func<string, T> read)
    {
        string full = FullPath(path);
        try
        {
            return read(full);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            throw new ResourceNotFoundException(path, $"packaged resource not found: {path} (looked for {full})");
        }
    }
}

public sealed class ResourceNotFoundException(string path, string message) : Exception(message)
{
    public string ResourcePath { get; } = path;
}
