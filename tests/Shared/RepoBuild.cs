namespace RollHome.Testing;

/// <summary>Where the programs the tests start (child processes, the game, the window probe) are built.</summary>
public static class RepoBuild
{
    /// <summary>The repository's root folder (the one holding RollHome.slnx), found above the running tests.</summary>
    public static string Root
    {
        get
        {
            for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "RollHome.slnx")))
                    return d.FullName;
            throw new InvalidOperationException("the repository root (RollHome.slnx) is not above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>The build output of a project of this repository, in the same configuration as the running tests;
    /// fails the test with the path when it has not been built.</summary>
    public static string Output(string projectFolder, string assembly)
    {
        string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Debug{Path.DirectorySeparatorChar}") ? "Debug" : "Release";
        string path = Path.Combine(Root, projectFolder, "bin", config, "net10.0", assembly);
        Xunit.Assert.True(File.Exists(path), $"{assembly} is not built at {path}");
        return path;
    }
}
