/*
 * Checks how ServiceSettings reads texts and maps from a settings file, lets a second file
 * override single values, and falls back to defaults when the file is unusable. Each test gets its
 * own temporary content root with an empty settings folder, and Record gathers the error lines
 * logged meanwhile. The content root, the override variable and the loaded settings are
 * process-wide, so Dispose puts them back.
 */
namespace RollHome.Engine.Tests.Services;

public class ServiceSettingsTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollhome-settings-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Field initialisers run before the constructor body, so this keeps the root as it was before
    /// being replaced.
    /// </summary>
    private readonly string oldRoot = Resources.ContentRoot;
    private readonly List<string> errors = new();

    public ServiceSettingsTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "settings"));
        Resources.ContentRoot = dir;
        // Drops what was loaded from the earlier root. The tests write their file after this, so
        // reading has to wait for the first lookup.
        ServiceSettings.Reload();
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        if (level == LogLevel.Error)
            lock (errors)
                errors.Add(line);
    }

    public void Dispose()
    {
        Log.LineWritten -= Record;
        Environment.SetEnvironmentVariable(ServiceSettings.OVERRIDE_VARIABLE, null);
        // The root and the variable must be back before Reload, or later lookups could still use
        // this folder, which is deleted last.
        Resources.ContentRoot = oldRoot;
        ServiceSettings.Reload();
        Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Texts_and_maps_come_from_the_file_and_a_second_file_replaces_single_values()
    {
        File.WriteAllText(Path.Combine(dir, ServiceSettings.FILE), """
            // comments are fine
            { "host": "a.example", "kept": "yes", "stores": { "x": "x.desktop" }, }
            """);
        string extra = Path.Combine(dir, "local.json");
        File.WriteAllText(extra, """{ "host": "127.0.0.1:9" }""");
        // Must be set before the first lookup, which is when both files are read.
        Environment.SetEnvironmentVariable(ServiceSettings.OVERRIDE_VARIABLE, extra);

        Assert.Equal("127.0.0.1:9", ServiceSettings.Text("host"));
        Assert.Equal("yes", ServiceSettings.Text("kept"));
        Assert.Equal("fallback", ServiceSettings.Text("absent", "fallback"));
        // The second file names only host, so the map and kept come through from the first.
        Assert.Equal("x.desktop", ServiceSettings.Map("stores")["x"]);
        Assert.Empty(ServiceSettings.Map("absent"));
        ServiceSettings.Set("kept", "set by code");
        Assert.Equal("set by code", ServiceSettings.Text("kept"));
        Assert.Empty(errors);
    }

    [Theory]
    [InlineData("{ \"host\": ", "not valid JSON")]
    [InlineData("[1, 2]", "must hold one object")]
    [InlineData("{ \"host\": 7, \"ok\": \"yes\" }", "'host' must be a text")]
    [InlineData(null, "not found")]
    public void A_damaged_or_missing_file_is_logged_once_and_the_defaults_hold(string? text, string problem)
    {
        if (text != null)
            File.WriteAllText(Path.Combine(dir, ServiceSettings.FILE), text);
        Assert.Equal("default", ServiceSettings.Text("host", "default"));
        // The repeated lookup must give the default again without logging a second error.
        Assert.Equal("default", ServiceSettings.Text("host", "default"));
        Assert.Contains(problem, Assert.Single(errors));
    }
}
