using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using RollHome.Engine;
using RollHome.Engine.Hosting;
using RollHome.Engine.Storage;
using RollHome.Testing;
using static RollHome.Tests.Regions;

namespace RollHome.Tests;

/// <summary>
/// The screens in the real window, worked as a player would: once with the X server's mouse and once with keys
/// alone (xdotool), with the mix captured by OpenAL Soft's wave backend and measured with sox. The script marks
/// its moments by the capture's length in bytes, so sound and actions line up without trusting two clocks.
/// Window pixels are half the 1080 x 1920 layout: the bar's settings button is at (50, 50), level selection
/// (130, 50), hint (410, 50), replay (490, 50); level 2's tile at (270, 235); the music switch at (175, 355) and the
/// settings' close button at (330, 670); the hint panel's close button at (475, 120).
/// </summary>
public sealed class ScreensWindowTests : IDisposable
{
    // The level music alone is about 0.06 RMS; a silent mix is exactly 0.
    private const double HEARD = 0.02, SILENT = 0.001;
    private static readonly Color PANEL = Hex("#FFF6E2"), SKY = Hex("#AFDDF3");

    private readonly string dir = Directory.CreateTempSubdirectory("rollhome-screens-").FullName;
    private string Wav => Path.Combine(dir, "mix.wav");
    private string output = "";

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("ROLLHOME_KEEP_SHOTS") is string keep && keep != "")
            foreach (string png in Directory.GetFiles(dir, "*.png"))
                File.Copy(png, Path.Combine(keep, "screens-" + Path.GetFileName(png)), overwrite: true);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Preamble => $$"""
        w=$(xdotool search --sync --name 'Roll Home' | head -1)
        xdotool windowfocus --sync $w
        mark() { echo "MARK $1 $(stat -c %s '{{Wav}}' 2>/dev/null || echo 0)"; }
        click() { xdotool mousemove --window $w $1 $2; sleep 0.15; xdotool click 1; sleep 0.5; }
        key() { xdotool key $1; sleep 0.35; }
        shot() { import -window $w '{{dir}}'/$1.png; }
        """;

    /// <summary>Runs the game on level 1 with level 2 open and every hint open, capturing the sound; returns the picture after the last frame.</summary>
    private Texture2D Play(int frames, string script, params string[] options)
    {
        string data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        using (PreferenceStore store = PreferenceStore.Open(Path.Combine(data, HeadlessHost.PREFS_FILE)))
            store.SetInt("unlockLevel", 1);
        string conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={Wav}\n");
        string shot = Path.Combine(dir, "end.png");
        string[] game = ["dotnet", RepoBuild.Output("src/RollHome", "RollHome.dll"), "--data-dir", data, "--level", "1", "--unlock-hints",
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--screenshot", shot, .. options];
        output = XvfbRun.Run(game, shot, Preamble + "\n" + script, new Dictionary<string, string?> { ["ALSOFT_CONF"] = conf, ["ALSOFT_DRIVERS"] = null });
        return Texture2D.Decode(File.ReadAllBytes(shot), shot);
    }

    private Texture2D Shot(string name) => Texture2D.Decode(File.ReadAllBytes(Path.Combine(dir, name + ".png")));

    /// <summary>The moment a mark was printed, in seconds of the capture.</summary>
    private double At(string mark)
    {
        Match m = Regex.Match(output, $@"MARK {mark} (\d+)");
        Assert.True(m.Success, $"no mark {mark}:\n{output}");
        return long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture) / BytesPerSecond();
    }

    private double BytesPerSecond()
    {
        // soxi prints the figure first; the wave backend's short header adds a warning after it.
        string Info(string flag) => Sox("soxi", flag, Wav).Split('\n')[0].Trim();
        return double.Parse(Info("-r"), CultureInfo.InvariantCulture) * int.Parse(Info("-c"), CultureInfo.InvariantCulture)
            * int.Parse(Info("-b"), CultureInfo.InvariantCulture) / 8;
    }

    private static string Sox(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string a in args)
            start.ArgumentList.Add(a);
        using Process p = Process.Start(start)!;
        Task<string> stdout = p.StandardOutput.ReadToEndAsync();
        string err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{program} failed: {err}");
        return stdout.Result + err;
    }

    /// <summary>The RMS of each quarter second from <paramref name="from"/> to <paramref name="to"/>.</summary>
    private List<double> Quarters(double from, double to)
    {
        var rms = new List<double>();
        for (double t = from; t + 0.25 <= to; t += 0.25)
        {
            string text = Sox("sox", "--ignore-length", Wav, "-n", "trim", t.ToString("0.000", CultureInfo.InvariantCulture), "0.25", "stat");
            Match m = Regex.Match(text, @"RMS\s+amplitude:\s+(\S+)");
            Assert.True(m.Success, text);
            rms.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        }
        return rms;
    }

    private static string Show(IEnumerable<double> rms) => string.Join(" ", rms.Select(r => r.ToString("0.000", CultureInfo.InvariantCulture)));

    /// <summary>What both ways of playing must have done: the scenes, the saves, the sound, the hint's pictures.</summary>
    private void Played(Texture2D end)
    {
        string[] loads = Regex.Matches(output, @"loading scene '(Level\d+)'").Select(m => m.Groups[1].Value).ToArray();
        Assert.True(loads.SequenceEqual(["Level1", "Level2", "Level2"]), $"levels loaded: {string.Join(", ", loads)}\n{output}");
        using (PreferenceStore store = PreferenceStore.Open(Path.Combine(dir, "data", HeadlessHost.PREFS_FILE)))
            Assert.Equal((1, 0), (store.GetInt("AudioManager_musicMute"), store.GetInt("AudioManager_EffectsMute")));

        // Music all the way until the switch; after it, the mix falls silent between the effects, which still sound.
        List<double> before = Quarters(At("level2") + 0.25, At("settings"));
        Assert.True(before.Count >= 2 && before.All(r => r > SILENT * 10), $"the music before the mute: {Show(before)}");
        List<double> after = Quarters(At("muted") + 0.25, At("hint"));
        Assert.True(after.Count(r => r < SILENT) >= 4, $"the music did not stop when muted: {Show(after)}");
        List<double> effects = Quarters(At("closed"), At("hint") + 1.5);
        Assert.True(effects.Any(r => r > HEARD), $"no effects were heard after the music was muted: {Show(effects)}");

        // The hint panel over level 2 plays the video in its screen (the video's sky a third of the way down, where
        // the panel is cream).
        Texture2D hint = Shot("hint");
        Assert.True(Close(Mean(hint, 110, 455, 320, 40), SKY, 0.1f), $"the hint video's sky: {Mean(hint, 110, 455, 320, 40)}");
        Assert.True(Count(hint, 60, 110, 420, 40, PANEL, 0.05f) > 3000, "the hint panel's cream round the video");
        // Closed again: the level shows where the panel was.
        Assert.True(Count(end, 60, 110, 420, 40, PANEL, 0.05f) < 500, "the hint panel is still showing at the end");
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public void With_the_mouse_a_player_picks_level_two_mutes_the_music_replays_and_opens_and_closes_the_hint()
    {
        Texture2D end = Play(1100, """
            mark start
            click 130 50
            click 270 235; sleep 1.5; mark level2
            click 50 50; mark settings
            click 175 325; mark muted
            sleep 1
            click 330 640; mark closed
            sleep 1.5
            click 490 50; sleep 2
            click 410 50; mark hint; sleep 2; shot hint
            click 475 120; sleep 1
            """);
        Played(end);
    }

    [Fact]
    public void With_keys_alone_a_player_does_the_same_and_sees_the_focus_ring()
    {
        Texture2D end = Play(1100, """
            mark start
            key Tab; key Tab; shot ring
            key Return; sleep 0.3
            key Right; key Return; sleep 1.5; mark level2; sleep 0.6
            key Escape; mark settings
            key Return; mark muted
            sleep 1
            key Escape; mark closed
            sleep 1.5
            key r; sleep 2
            key Tab; key Tab; key Return; mark hint; sleep 2; shot hint
            key Escape; sleep 1
            """);
        Played(end);
        // After two Tabs the ring's warm glow stands round the level-selection button, not round settings.
        Texture2D ring = Shot("ring");
        Color glow = Hex("#F6D256"); // the ring's yellow, a little faded by its pulse
        int levels = Count(ring, 160, 20, 16, 60, glow, 0.12f), settings = Count(ring, 0, 20, 16, 60, glow, 0.12f);
        Assert.True(levels > 60 && settings < 10, $"ring pixels right of the level-selection button {levels}, left of settings {settings}");
    }

    [Fact]
    public void A_window_in_the_background_stands_still_and_silent_until_it_is_back()
    {
        // Focus goes to the root window (nothing else is open here), then the window is unmapped, as minimising does.
        Play(900, """
            mark start
            sleep 0.5
            xdotool windowfocus --sync $(xwininfo -root | awk '/Window id/ {print $4}'); mark away
            sleep 0.5; shot away1; sleep 1.5; shot away2; mark return
            xdotool windowfocus --sync $w; sleep 1.5; mark hidden
            xdotool windowunmap --sync $w; sleep 3
            xdotool windowmap --sync $w; xdotool windowfocus --sync $w; mark shown
            sleep 1.5; mark end
            """);
        int[] away = Regex.Matches(output, @"went to the background \((?:focus lost|minimised)\) at frame (\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        int[] back = Regex.Matches(output, @"the window is back at frame (\d+)").Select(m => int.Parse(m.Groups[1].Value)).ToArray();
        Assert.True(away.Length == 2 && back.Length == 2, $"background and return lines:\n{output}");
        Assert.Equal(away, back); // not one frame ran while away

        Texture2D a = Shot("away1"), b = Shot("away2");
        int moved = 0;
        for (int y = 0; y < 960; y += 2)
            for (int x = 0; x < 540; x += 2)
                if (!Close(a.GetPixel(x, y), b.GetPixel(x, y), 0.02f))
                    moved++;
        Assert.True(moved == 0, $"{moved} pixels changed while the window was in the background");

        List<double> playing = Quarters(At("start"), At("away") - 0.1);
        List<double> unfocused = Quarters(At("away") + 0.25, At("return"));
        List<double> hidden = Quarters(At("hidden") + 0.5, At("shown") - 0.25);
        List<double> again = Quarters(At("shown") + 0.25, At("end"));
        string report = $"playing {Show(playing)} | unfocused {Show(unfocused)} | minimised {Show(hidden)} | back {Show(again)}";
        Assert.True(playing.All(r => r > SILENT * 10), report);
        Assert.True(unfocused.All(r => r < SILENT) && hidden.All(r => r < SILENT), report);
        Assert.True(again.Any(r => r > HEARD), report);
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public void Ctrl_q_quits_cleanly()
    {
        string data = Path.Combine(dir, "data");
        string log = Path.Combine(data, HeadlessHost.LOG_FILE);
        string[] game = ["dotnet", RepoBuild.Output("src/RollHome", "RollHome.dll"), "--data-dir", data];
        // No frame limit: only the keys end this run (XvfbRun gives up after a minute).
        output = XvfbRun.Run(game, log, Preamble + "\nsleep 0.5; xdotool key ctrl+q");
        Assert.Contains("Ctrl+Q: quitting", File.ReadAllText(log));
        Assert.DoesNotContain("[error]", output);
    }
}
