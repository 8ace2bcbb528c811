/*
 * Checks how command lines become options and what happens when the data folder cannot hold the
 * preference store. HostOptions.Parse takes the options it knows and leaves the others in Rest,
 * while WindowOptions.Parse refuses what it does not know. The data folder tests call
 * HeadlessHost.Configure and read its outcome from the store, the log or the exception. They touch
 * state shared by the whole process, so their Dispose resets it.
 */
using RollHome.Engine.Hosting;

namespace RollHome.Engine.Tests.Hosting;

public class HostOptionsTests
{
    [Fact]
    public void Known_options_are_read_and_others_are_left_for_the_window()
    {
        HostOptions o = HostOptions.Parse(["--headless", "--frames", "120", "--data-dir", "/tmp/x", "--lang", "zh", "--window", "540x960",
            "--level", "3", "--crash-at-frame", "7", "--help", "--version"]);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("zh", o.Lang);
        Assert.Equal((3, 7, true, true), (o.Level, o.CrashAtFrame, o.ShowHelp, o.ShowVersion));
        // Name and value stay together and in order, ready for the window's own parser.
        Assert.Equal(["--window", "540x960"], o.Rest);
        Assert.False(o.ThrowAwayData);
        // Data is thrown away only when a headless run names no folder; the run above names one,
        // and the one below is not headless.
        Assert.True(HostOptions.Parse(["--headless"]).ThrowAwayData);
        Assert.False(HostOptions.Parse([]).ThrowAwayData);
    }

    [Theory]
    [InlineData("--frames", "-1")]
    [InlineData("--frames", "ten")]
    [InlineData("--lang", "fr")]
    [InlineData("--data-dir", null)]
    [InlineData("--data-dir", "")]
    [InlineData("--frames", "--headless")]
    [InlineData("--level", "0")]
    [InlineData("--level", "2.5")]
    [InlineData("--level", null)]
    [InlineData("--crash-at-frame", "0")]
    public void Bad_values_are_refused_with_the_option_named(string option, string? value)
    {
        // null stands for an option with nothing after it, while an empty string is passed on as a
        // value. In the case of --frames followed by --headless, the next option must not be taken
        // for the value.
        string[] args = value == null ? [option] : [option, value];
        var e = Assert.Throws<ArgumentException>(() => HostOptions.Parse(args));
        Assert.Contains(option, e.Message);
        Assert.DoesNotContain('\n', e.Message);
    }

    [Fact]
    public void Window_options_refuse_what_they_do_not_know_and_help_lists_every_entry()
    {
        WindowOptions w = WindowOptions.Parse(["--window", "300x400", "--fullscreen", "--screenshot", "a.png", "--safe-area", "0,10,300,380"]);
        Assert.Equal((300, 400, true, "a.png", new Rect(0, 10, 300, 380)), (w.Width, w.Height, w.Fullscreen, w.Screenshot, w.SafeArea));
        // --level is in the host's table and not in the window's, so here it counts as unknown.
        Assert.Contains("--level", Assert.Throws<ArgumentException>(() => WindowOptions.Parse(["--level", "2"])).Message);

        // Help is made from the tables, one line each, value names included.
        string[] lines = CommandLine.Help(HostOptions.OPTIONS).TrimEnd('\n').Split('\n');
        // The last line break was trimmed above; it would have added an empty entry and put this
        // count one too high.
        Assert.Equal(HostOptions.OPTIONS.Count, lines.Length);
        Assert.Contains(lines, l => l.TrimStart().StartsWith("--level N ", StringComparison.Ordinal));
    }
}

public class DataFolderTests : IDisposable
{
    /// <summary>
    /// Read before the test body changes the variable. It is null if the variable was unset, and
    /// writing null back removes it again.
    /// </summary>
    private readonly string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
        // Leaves no store in place for later tests, since the first test closes its own on the way
        // out.
        RollHome.Engine.Storage.Prefs.Use(null);
        Log.CloseFile();
    }

    [Fact]
    public void A_default_data_folder_that_cannot_hold_the_store_warns_and_plays_on_without_keeping_progress()
    {
        // /proc/self can be read but no file can be made in it: the case of a read-only home folder.
        Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/proc/self");
        var warnings = new List<string>();
        void Listen(LogLevel level, string line) { if (level == LogLevel.Warn) warnings.Add(line); }
        Log.LineWritten += Listen;
        try
        {
            using RollHome.Engine.Storage.PreferenceStore store = HeadlessHost.Configure(new HostOptions()); // as the window host does: the real data folder
            // The store still works in memory: what is set can be read back during the run.
            Assert.False(store.IsKept);
            store.SetInt("unlockLevel", 3);
            Assert.Equal(3, store.GetInt("unlockLevel"));
            Assert.Contains(warnings, w => w.Contains("progress is not being kept"));
        }
        finally
        {
            Log.LineWritten -= Listen;
        }
    }

    [Fact]
    public void A_named_data_folder_that_cannot_hold_the_store_stops_the_run()
    {
        // The same folder only gave a warning as the default; named by the caller, it raises an
        // exception that repeats the path.
        var e = Assert.Throws<DataFolderException>(() => HeadlessHost.Configure(new HostOptions { Headless = true, DataDir = "/proc/self" }));
        Assert.Contains("/proc/self", e.Message);
    }
}
