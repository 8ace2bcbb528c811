/*
 * Tests reading build settings from a JSON file, replacing single values through a second file,
 * and falling back to defaults when the file is damaged or absent. Each test gets its own
 * temporary content folder, and logged errors are collected for the asserts. The settings, the
 * content root and the environment variable belong to the whole process, so Dispose puts them
 * back.
 */
namespace RollHome.Engine.Tests.Platform;

public class BuildSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollhome-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Read by the field initialiser, before the constructor body changes the content root.
    /// </summary>
    private readonly string oldRoot = Resources.ContentRoot;
    private readonly List<string> errors = new();

    public BuildSettingsTests()
    {
        Directory.CreateDirectory(dir);
        Resources.ContentRoot = dir;
        // Drops settings read earlier. The file is read at the first lookup, which is why a test
        // can still write it after this call.
        BuildSettings.Reload();
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
            lock (errors)
                errors.Add(line);
    }

    /// <summary>
    /// The variable and the root are restored before the reload, so that later lookups do not go to
    /// this test's folder, which is deleted last.
    /// </summary>
    public void Dispose()
    {
        Log.LineWritten -= Record;
        Environment.SetEnvironmentVariable(BuildSettings.OVERRIDE_VARIABLE, null);
        Resources.ContentRoot = oldRoot;
        BuildSettings.Reload();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Texts_and_maps_come_from_the_file_and_a_second_file_replaces_single_values()
    {
        File.WriteAllText(Path.Combine(dir, BuildSettings.FILE), """
            // comments are fine
            { "host": "a.example", "kept": "yes", "stores": { "x": "x.desktop" }, }
            """);
        string extra = Path.Combine(dir, "local.json");
        // Holds only the host, so the other values must still come from the first file.
        File.WriteAllText(extra, """{ "host": "127.0.0.1:9" }""");
        Environment.SetEnvironmentVariable(BuildSettings.OVERRIDE_VARIABLE, extra);

        Assert.Equal("127.0.0.1:9", BuildSettings.Text("host"));
        Assert.Equal("yes", BuildSettings.Text("kept"));
        Assert.Equal("fallback", BuildSettings.Text("absent", "fallback"));
        Assert.Equal("x.desktop", BuildSettings.Map("stores")["x"]);
        Assert.Empty(BuildSettings.Map("absent"));
        BuildSettings.Set("kept", "set by code");
        Assert.Equal("set by code", BuildSettings.Text("kept"));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("{ \"host\": ", "not valid JSON")]
    [InlineData("[1, 2]", "must hold one object")]
    [InlineData("{ \"host\": 7, \"ok\": \"yes\" }", "'host' must be a text")]
    [InlineData(null, "not found")]
    public void A_damaged_or_missing_file_is_logged_once_and_the_defaults_hold(string? text, string problem)
    {
        // A null text means that no file is written, which is the missing case.
        if (text != null)
            File.WriteAllText(Path.Combine(dir, BuildSettings.FILE), text);
        Assert.Equal("default", BuildSettings.Text("host", "default"));
        // The second lookup must give the default again without logging: Assert.Single below fails
        // on two errors.
        Assert.Equal("default", BuildSettings.Text("host", "default"));
        Assert.Contains(problem, Assert.Single(errors));
    }
}
