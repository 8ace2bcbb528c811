using RollHome.Testing;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace RollHome.Tests.audio;

/// <summary>
/// The game heard for real: a child program runs the real content headless through the real sound output,
/// with OpenAL Soft's wave backend writing the mix to a file that sox measures. The first level's music
/// plays for 1.5 s, then the level is won: the win stops the music and plays the 0.9 s win sound, so after
/// it has faded the capture must fall silent. The child stamps the moments on the mixer's clock, the capture's
/// own timeline; each window keeps 0.1 s clear of them, a few mixing periods.
/// </summary>
public sealed class GameSoundTests : IDisposable
{
    // The music and the win sound come out at about 0.06 and 0.1 RMS; a silent mix is exactly 0.
    private const double HEARD = 0.02;
    private const double SILENT = 0.001;

    private readonly ITestOutputHelper log;
    private readonly string dir = Directory.CreateTempSubdirectory("rollhome-game-sound-").FullName;

    public GameSoundTests(ITestOutputHelper log) => this.log = log;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Level_music_plays_until_the_win_sound_and_the_music_switch_silences_only_the_music()
    {
        Heard on = Capture(musicMuted: false);
        Heard off = Capture(musicMuted: true);
        string report = $"music on: {on}; music muted: {off}";
        log.WriteLine($"RMS: {report}");

        Assert.True(on.music > HEARD, $"the level music was not heard: {report}");
        Assert.True(off.music < SILENT, $"muted music was heard: {report}");
        Assert.True(on.win > HEARD && off.win > HEARD, $"the win sound was not heard: {report}");
        Assert.True(Math.Abs(off.win / on.win - 1) < 0.15, $"muting the music changed the win sound: {report}");
        Assert.True(on.after < SILENT && off.after < SILENT, $"sound went on after the win sound ended: {report}");
    }

    /// <summary>What the capture holds before the win, while the win sound plays, and after it has ended.</summary>
    private sealed record Heard(double music, double win, double after)
    {
        public override string ToString() =>
            string.Create(CultureInfo.InvariantCulture, $"before the win {music:0.0000}, win sound {win:0.0000}, after it {after:0.0000}");
    }

    private Heard Capture(bool musicMuted)
    {
        string name = musicMuted ? "muted" : "on";
        string wav = Path.Combine(dir, $"mix-{name}.wav");
        string conf = Path.Combine(dir, $"alsoft-{name}.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        List<string> lines = RunProbe(Path.Combine(dir, $"data-{name}"), musicMuted, conf);

        Assert.Contains($"musicMute {musicMuted}", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("log Error", StringComparison.Ordinal));
        double music = At(lines, "music"), win = At(lines, "win");
        return new Heard(
            music: Rms(wav, music + 0.1, win - music - 0.2),
            win: Rms(wav, win + 0.1, 0.4),
            after: Rms(wav, win + 1.0, 0.4));
    }

    private static double At(List<string> lines, string moment)
    {
        string line = Assert.Single(lines, l => l.StartsWith($"at {moment} ", StringComparison.Ordinal));
        return double.Parse(line[(line.LastIndexOf(' ') + 1)..], CultureInfo.InvariantCulture);
    }

    private static List<string> RunProbe(string dataDir, bool musicMuted, string alsoftConf)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = new UTF8Encoding(false),
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ProbeDll);
        start.ArgumentList.Add(dataDir);
        start.ArgumentList.Add(musicMuted ? "true" : "false");
        // OpenAL reads its settings when the library loads, so they go in the child's environment.
        start.Environment.Remove("ALSOFT_DRIVERS");
        start.Environment["ALSOFT_CONF"] = alsoftConf;

        using Process child = Process.Start(start)!;
        Task<string> errors = child.StandardError.ReadToEndAsync();
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(TimeSpan.FromSeconds(60)))
        {
            child.Kill();
            Assert.Fail("the game sound probe did not finish");
        }
        Assert.True(child.ExitCode == 0, $"the game sound probe failed ({child.ExitCode}): {errors.Result}\n{output}");
        return output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).ToList();
    }

    /// <summary>The RMS amplitude of a stretch of the capture. The wave backend only fixes its header when the
    /// device is closed, which never happens before the child exits, so sox reads to the end of the file.</summary>
    private static double Rms(string wav, double from, double seconds)
    {
        var start = new ProcessStartInfo("sox") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in new[] { "--ignore-length", wav, "-n", "trim",
                     from.ToString("0.000", CultureInfo.InvariantCulture), seconds.ToString("0.000", CultureInfo.InvariantCulture), "stat" })
            start.ArgumentList.Add(a);
        using Process sox = Process.Start(start)!;
        Task<string> stdout = sox.StandardOutput.ReadToEndAsync();
        string text = sox.StandardError.ReadToEnd();
        sox.WaitForExit();
        Assert.True(sox.ExitCode == 0, $"sox failed on {wav}: {text}{stdout.Result}");
        Match m = Regex.Match(text, @"RMS\s+amplitude:\s+(\S+)");
        Assert.True(m.Success, $"sox gave no RMS for {from:0.00}+{seconds:0.00} s of {wav}: {text}");
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    /// <summary>The probe program, built beside the tests.</summary>
    private static string ProbeDll => RepoBuild.Output("tests/GameSoundProbe", "GameSoundProbe.dll");
}
