/*
 * Starts the built game under dotnet as a separate process and judges it from outside, by its exit
 * code, its two output streams and the files it leaves. The Game helper points the XDG folders
 * into a temporary home and returns once the process has exited. Each test has its own home,
 * deleted in Dispose. The crash test also opens the preference store itself, before and after the
 * run, to show that saved values survive.
 */
using System.Diagnostics;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;

namespace RollHome.Tests;

/// <summary>The game as a tester starts it: its command line, its exit codes, and what a crash leaves behind.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly string home = Directory.CreateTempSubdirectory("rollhome-program-").FullName;

    public void Dispose() => Directory.Delete(home, recursive: true);

    private string DataHome => Path.Combine(home, "data");
    private string StateHome => Path.Combine(home, "state");

    /// <summary>Runs the built game with its own XDG folders under the fixture, so the real user's are never touched.</summary>
    private (int code, string stdout, string stderr) Game(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Testing.RepoBuild.Output("src/RollHome", "RollHome.dll"));
        foreach (string a in args)
            psi.ArgumentList.Add(a);
        psi.Environment["XDG_DATA_HOME"] = DataHome;
        psi.Environment["XDG_STATE_HOME"] = StateHome;
        // Selects OpenAL Soft's silent output, so the run needs no sound device.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        using Process p = Process.Start(psi)!;
        // Standard output is drained in the background while standard error is read. Reading one
        // to its end before the other could hang, with the game blocked on a full pipe.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string stderr = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(60_000), "the game did not exit");
        return (p.ExitCode, stdout.Result, stderr);
    }

    [Fact]
    public void Help_and_version_answer_and_a_bad_value_is_one_line_and_code_2()
    {
        var (code, help, _) = Game("--help");
        Assert.Equal(0, code);
        // The names come from the option tables themselves, so an option added there but absent
        // from the help fails here.
        foreach (string name in HostOptions.OPTIONS.Select(o => o.Name).Concat(WindowOptions.OPTIONS.Select(o => o.Name)))
            Assert.Contains(name, help);

        var (vcode, version, _) = Game("--version");
        Assert.Equal((0, $"Roll Home {Program.Version}\n"), (vcode, version));

        // 19 is one past the highest level, so this tests the upper edge of the range.
        var (bad, _, why) = Game("--headless", "--level", "19");
        Assert.Equal(2, bad);
        Assert.StartsWith("--level needs a whole number, 1 to 18, not '19'\n", why);
    }

    [Fact]
    public void A_headless_run_without_a_data_folder_leaves_the_players_saves_alone()
    {
        var (code, _, stderr) = Game("--headless", "--frames", "30");

        Assert.Equal(0, code);
        Assert.False(Directory.Exists(Path.Combine(DataHome, "RollHome")), "the headless run wrote into the user's data folder");
        // Single fails unless exactly one line names the folder; the path is whatever follows the
        // phrase on that line.
        string folder = stderr.Split('\n').Single(l => l.Contains("throw-away folder")).Split("throw-away folder ")[1].Trim();
        Assert.False(Directory.Exists(folder), $"the throw-away folder {folder} was left behind");
        Assert.True(File.Exists(Path.Combine(StateHome, "RollHome", HeadlessHost.LOG_FILE)), "the log stays where logs live");
    }

    [Fact]
    public void A_crash_writes_its_report_to_the_log_tells_the_player_where_and_keeps_progress()
    {
        string data = Path.Combine(home, "saves");
        Directory.CreateDirectory(data);
        // The store is closed at the end of this block, before the game opens the same file.
        using (PreferenceStore seed = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE)))
        {
            seed.SetInt("levelStar5", 2);
        }

        // A first run writes its unlock level as it starts: that write is on disk long before the fault.
        var (code, _, stderr) = Game("--headless", "--data-dir", data, "--level", "1", "--frames", "3000", "--crash-at-frame", "900");

        // A crash has its own exit code, which sets it apart from a normal end.
        Assert.Equal(CrashReport.EXIT_CODE, code);
        string log = Path.Combine(data, HeadlessHost.LOG_FILE);
        Assert.Contains($"Roll Home has stopped because of an error. Your progress is saved.\nWhat went wrong is written in the log file: {log}", stderr);
        Assert.DoesNotContain("   at ", stderr); // the stack is for the log, not the player
        string report = File.ReadAllText(log);
        Assert.Contains("crash report: Roll Home " + Program.Version, report);
        Assert.Contains("TesterCrashException: the fault asked for with --crash-at-frame 900", report);
        // The stack that was kept from the player must be in the log.
        Assert.Contains("at RollHome.Engine.Hosting.HeadlessHost", report);

        using PreferenceStore store = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE));
        // The default of -1 tells a missing key from a stored 0. So the 0 proves that the game's
        // own write reached the disk before the crash, and the 2 that the seeded stars were left
        // as they were.
        Assert.Equal((0, 2), (store.GetInt("unlockLevel", -1), store.GetInt("levelStar5", -1)));
    }
}
