using RollHome.Engine;
using RollHome.Engine.Storage;
using RollHome.Testing;
using static RollHome.Tests.Regions;

namespace RollHome.Tests.ads;

/// <summary>
/// Adverts and consent in the real window, worked by the X server's mouse as a player would (xdotool), with
/// screenshots taken while it runs (import) and the game's sound captured through OpenAL's wave backend.
/// The house network serves from the bundled folder, so nothing here leaves the machine.
/// </summary>
public sealed class AdsWindowTests : IDisposable
{
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollhome-adswin-" + Guid.NewGuid().ToString("N"));
    private string Data => Path.Combine(dir, "data");
    private string Wav => Path.Combine(dir, "sound.wav");
    private string Marks => Path.Combine(dir, "marks.txt");

    public AdsWindowTests()
    {
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "alsoft.conf"), $"[general]\ndrivers=wave\n[wave]\nfile={Wav}\n");
    }

    public void Dispose()
    {
        // ROLLHOME_KEEP_SHOTS=1 keeps the pictures and the capture of the run to look at.
        if (Environment.GetEnvironmentVariable("ROLLHOME_KEEP_SHOTS") == "1")
        {
            Console.Error.WriteLine("window shots kept in " + dir);
            return;
        }
        try
        {
            Directory.Delete(dir, true);
        }
        catch (IOException)
        {
        }
    }

    private const string FIND = "w=$(xdotool search --sync --name 'Roll Home' | head -1)";
    private static readonly Color Cream = new(1f, 0.945f, 0.83f, 1);

    private static string Click(int x, int y) => $"xdotool mousemove --window $w {x} {y} click 1";

    private string Snap(string name) => $"import -window $w {Path.Combine(dir, name + ".png")}";

    /// <summary>Notes how far the sound capture has got, in bytes, under a name.</summary>
    private string Mark(string name) => $"echo {name} $(stat -c %s {Wav}) >> {Marks}";

    private Texture2D Shot(string name) => Texture2D.Decode(File.ReadAllBytes(Path.Combine(dir, name + ".png")), name);

    /// <summary>Runs the game in its window for <paramref name="frames"/> frames with the steps run on its display; the game's log.</summary>
    private string Play(int frames, string[] options, params string[] steps) => Play(frames, options, endWithSteps: false, steps);

    /// <summary>
    /// As above; with <paramref name="endWithSteps"/> the steps may take as long as the machine needs (they wait
    /// for the game's own log lines) and the game is stopped when they are done.
    /// </summary>
    private string Play(int frames, string[] options, bool endWithSteps, params string[] steps)
    {
        string[] game = ["env", "ALSOFT_DRIVERS=wave", "ALSOFT_CONF=" + Path.Combine(dir, "alsoft.conf"),
            "dotnet", RepoBuild.Output("src/RollHome", "RollHome.dll"), "--data-dir", Data, "--frames", frames.ToString(), .. options];
        string[] script = endWithSteps ? [WaitFor, FIND, .. steps, "kill $pid"] : [FIND, .. steps];
        (int exit, string printed) = XvfbRun.RunToEnd(game, string.Join("; ", script));
        Assert.True(exit == 0 || (endWithSteps && exit == 143), $"the game exited with {exit}:\n{printed}");
        Assert.DoesNotContain("[error]", printed);
        return printed;
    }

    /// <summary>A shell function: waitfor N TEXT waits (up to a minute) until the game's log holds TEXT at least N times.</summary>
    private string WaitFor =>
        $"waitfor() {{ t=0; until [ $(grep -c -F \"$2\" {Path.Combine(Data, "rollhome.log")} 2>/dev/null || echo 0) -ge $1 ] || [ $t -ge 300 ]; do sleep 0.2; t=$((t+1)); done; }}; start=$(date +%s)";

    private static void InOrder(string log, params string[] lines)
    {
        int at = -1;
        foreach (string line in lines)
        {
            int next = log.IndexOf(line, at + 1, StringComparison.Ordinal);
            Assert.True(next > at, $"'{line}' does not follow in the log:\n{log}");
            at = next;
        }
    }

    private int StoredInt(string key, int fallback = -1)
    {
        using PreferenceStore store = PreferenceStore.Open(Path.Combine(Data, "prefs.db"));
        return store.GetInt(key, fallback);
    }

    /// <summary>The share of a box (from the top left) in the cream of the game's panels.</summary>
    private static float CreamShare(Texture2D shot, int x, int y, int w, int h) => Count(shot, x, y, w, h, Cream, 0.08f) / (float)(w * h);

    [Fact]
    public void On_a_first_run_that_needs_consent_the_form_comes_first_and_declining_still_starts_adverts()
    {
        string log = Play(60 * 120, ["--consent-region", "DE"], endWithSteps: true,
            "waitfor 1 'consent: region DE'", "sleep 1.5", Snap("form"), Click(270, 668),
            "waitfor 1 '======================:banner1'", "sleep 1", Snap("after"));
        Assert.True(CreamShare(Shot("form"), 70, 300, 60, 200) > 0.8f, "the consent form is not on screen");
        Assert.True(CreamShare(Shot("after"), 70, 300, 60, 200) < 0.2f, "the consent form stayed up");
        InOrder(log, "consent: region DE, consent required", "the player chose personalised adverts no, measurement no",
            "Adapter: RollHome.HouseAds is initialized.", "======================:banner1");
        Assert.Equal(1, StoredInt("consent_chosen"));
        Assert.Equal(0, StoredInt("consent_personalisedAds"));
    }

    [Fact]
    public void The_hint_button_plays_a_rewarded_video_that_watched_to_the_end_opens_the_hint_kept_after_a_restart_and_the_game_is_silent_meanwhile()
    {
        string log = Play(60 * 120, ["--consent-region", "US", "--level", "3"], endWithSteps: true,
            "waitfor 1 \"scene 'Level3' is in\"", "waitfor 1 'rewarded advert: loaded'", "waitfor 1 '======================:banner3'", "sleep 2",
            Snap("playing"), Mark("before"), Click(410, 50), "waitfor 1 'rewarded advert: shown'", "sleep 2", Mark("open"), Snap("video"),
            "waitfor 1 'rewarded advert: reward earned'", Mark("ended"),
            Click(500, 38), "waitfor 1 'rewarded advert: closed'", "sleep 2", Mark("closed"), Snap("hint"), "sleep 2", Mark("later"));
        InOrder(log, "rewarded advert: shown", "rewarded advert: reward earned", "rewarded advert: closed");
        Assert.Equal(1, StoredInt("unlockHint2"));
        // During play the banner runs along the bottom, clear of the control bar at the top.
        Assert.True(CreamShare(Shot("playing"), 80, 900, 300, 50) > 0.5f, "no banner during play");
        // The video fills the window: its countdown where the level shows its level sign, its card over the level's ground.
        Texture2D video = Shot("video");
        Assert.True(CreamShare(video, 160, 22, 220, 30) > 0.5f, "no countdown over the video");
        Assert.True(CreamShare(Shot("hint"), 55, 300, 40, 400) > 0.5f, "the hint panel did not open");

        // Silent from the opening of the advert until its close, the music before and after.
        var marks = File.ReadAllLines(Marks).Select(l => l.Split(' ')).ToDictionary(p => p[0], p => long.Parse(p[1]));
        Assert.True(Loudness(marks["before"] - 2 * 384_000, marks["before"]) > 0.01, "no music before the advert");
        Assert.True(Loudness(marks["open"], marks["ended"]) < 1e-4, "the game is heard under the advert");
        Assert.True(Loudness(marks["closed"], marks["later"]) > 0.01, "the music did not come back");

        // Next run, same saves: the hint opens at once, with no advert.
        File.Delete(Wav);
        string again = Play(60 * 120, ["--consent-region", "US", "--level", "3"], endWithSteps: true,
            "waitfor 2 \"scene 'Level3' is in\"", "sleep 2", Click(410, 50), "sleep 2", Snap("again"));
        Assert.DoesNotContain("rewarded advert: shown", again);
        Assert.True(CreamShare(Shot("again"), 55, 300, 40, 400) > 0.5f, "the kept hint did not open");
    }

    [Fact]
    public void A_rewarded_video_closed_early_asks_first_and_given_up_unlocks_nothing()
    {
        string log = Play(60 * 120, ["--consent-region", "US", "--level", "4"], endWithSteps: true,
            "waitfor 1 \"scene 'Level4' is in\"", "waitfor 1 'rewarded advert: loaded'", "sleep 1", Click(410, 50),
            "waitfor 1 'rewarded advert: shown'", "sleep 2", Click(500, 38), "sleep 1", Snap("asked"), Click(362, 558),
            "waitfor 1 'rewarded advert: closed'", "sleep 1.5", Snap("back"));
        Assert.True(CreamShare(Shot("asked"), 90, 380, 360, 60) > 0.6f, "no question before giving up the reward");
        InOrder(log, "rewarded advert: shown", "rewarded advert: closed");
        Assert.DoesNotContain("reward earned", log);
        Assert.Equal(-1, StoredInt("unlockHint3"));
        Assert.True(CreamShare(Shot("back"), 55, 300, 40, 400) < 0.2f, "a hint opened without the reward");
    }

    [Fact]
    public void After_a_win_past_25_seconds_the_interstitial_shows_with_its_countdown_and_a_return_to_the_window_shows_the_app_open_card()
    {
        // Level 1 is won with one tap on its pin: the first win comes before 25 s (no interstitial, but app-open
        // adverts are now allowed); leaving and coming back shows the app-open card; a replay's win after 25 s
        // shows the interstitial.
        // Every write of the pause flag is logged: the level's creation writes it, its win writes it again.
        string root = "r=$(xwininfo -root | awk '/Window id/{print $4}')";
        string log = Play(60 * 120, ["--consent-region", "US", "--level", "1"], endWithSteps: true,
            "waitfor 1 \"scene 'Level1' is in\"", "sleep 1", Click(146, 245), "waitfor 2 'msg: pauseGame'", "sleep 4", Snap("completed"),
            root, "xdotool windowfocus $r", "sleep 1", "xdotool windowfocus $w", "waitfor 1 'app-open advert: shown'", "sleep 1", Snap("appopen"),
            Click(270, 828), "waitfor 1 'app-open advert: closed'",
            // Interstitial pacing runs on the clock: past 25 s from the adverts' start, whatever the frame rate.
            "while [ $(( $(date +%s) - start )) -lt 27 ]; do sleep 0.2; done", Click(195, 618),
            "waitfor 2 \"scene 'Level1' is in\"", "sleep 1", Click(146, 245), "waitfor 4 'msg: pauseGame'", "waitfor 1 'interstitial: shown'", "sleep 0.5", Snap("interstitial"), Click(500, 38),
            "sleep 9", Click(500, 38), "waitfor 1 'interstitial: closed'", "sleep 1", Snap("closed"));
        Assert.True(CreamShare(Shot("completed"), 100, 230, 60, 300) > 0.5f, "the level-completed screen is not up");
        Assert.True(CreamShare(Shot("completed"), 0, 900, 540, 50) < 0.3f, "the banner shows on the level-completed screen");
        Assert.True(CreamShare(Shot("appopen"), 60, 480, 100, 200) > 0.5f, "no app-open card on return");
        InOrder(log, "app-open advert: shown", "app-open advert: closed", "interstitial: shown", "interstitial: closed");
        // The first press on the close control came during the countdown and did nothing.
        Assert.Single(log.Split('\n'), l => l.Contains("interstitial: shown"));
        Assert.True(CreamShare(Shot("closed"), 100, 230, 60, 300) > 0.5f, "the level-completed screen is not back");
    }

    /// <summary>The RMS loudness of a stretch of the capture (32-bit float stereo at 48 kHz), between two byte offsets.</summary>
    private double Loudness(long from, long to)
    {
        byte[] all = File.ReadAllBytes(Wav);
        int data = all.AsSpan(0, Math.Min(all.Length, 512)).IndexOf("data"u8) + 8;
        Assert.True(data > 8, "the capture has no data chunk");
        long start = Math.Max(data, data + (from - data) / 8 * 8), end = Math.Min(all.Length - 8, to);
        double sum = 0;
        long n = 0;
        for (long i = start; i + 4 <= end; i += 4, n++)
        {
            float v = BitConverter.ToSingle(all, (int)i);
            sum += v * v;
        }
        return n == 0 ? 0 : Math.Sqrt(sum / n);
    }
}
