using System.Text.RegularExpressions;
using RollHome.Engine;

namespace RollHome.Tests.ui;

/// <summary>
/// The reward screens in the real window, played with the mouse through xdotool: the multiplier arrow on the
/// move, and a rewarded advert of the house network watched to the end before the coins fly.
/// </summary>
public class RewardWindowTests : IDisposable
{
    private readonly WindowRun run = new();

    public void Dispose() => run.Dispose();

    // In the 540 x 960 window: the track's segments span x 95..445 (seven of 50 px) at y 500.
    private const int TRACK_LEFT = 95, SEGMENT = 50, ARROW_Y = 480;

    /// <summary>The arrow's x from its orange in the band just above the track, or -1 when it is not there.</summary>
    private static int ArrowX(Texture2D shot)
    {
        var arrow = new Color(0.97f, 0.61f, 0.24f, 1);
        int best = -1, bestCount = 0;
        for (int x = 60; x < 480; x += 2)
        {
            int n = Regions.Count(shot, x - 6, ARROW_Y - 16, 12, 16, arrow, 0.15f);
            if (n > bestCount)
                (best, bestCount) = (x, n);
        }
        return bestCount >= 20 ? best : -1;
    }

    [Fact]
    public void The_multiplier_arrow_moves_from_segment_to_segment_while_the_bonus_is_open()
    {
        var seen = new HashSet<int>();
        // Three moments: two could mirror each other about a turn of the arrow and fall in one segment; three cannot.
        foreach (int frames in new[] { 70, 80, 95 })
        {
            Texture2D shot = run.Shoot(frames, null, "--show-screen", "bonus", "--lang", "en");
            int x = ArrowX(shot);
            Assert.True(x >= 0, $"no arrow over the track after {frames} frames:\n{run.Output}");
            seen.Add(Math.Clamp((x - TRACK_LEFT) / SEGMENT, 0, 6));
        }
        Assert.True(seen.Count >= 2, $"the arrow stayed in segment {string.Join(", ", seen)}");
    }

    private static int FrameOf(string output, string pattern)
    {
        Match m = Regex.Match(output, pattern);
        Assert.True(m.Success, $"the log has no line like '{pattern}':\n{output}");
        return int.Parse(m.Groups[1].Value);
    }

    [Fact]
    public void A_rewarded_advert_watched_to_the_end_flies_the_coins_and_only_then_closes_the_coin_dialog()
    {
        // The dialog opens at start; its Watch button (270, 610) shows the rewarded advert once one has loaded; after
        // the promotion video has played through, the advert's close control (500, 40) hands the reward over.
        string mouse = "w=$(xdotool search --sync --name 'Roll Home' | head -1); sleep 2; "
            + "xdotool mousemove --window $w 270 610 click 1; sleep 23; xdotool mousemove --window $w 500 40 click 1";
        Texture2D shot = run.Shoot(1800, mouse, "--show-screen", "coins", "--consent-region", "US", "--lang", "en");
        string log = run.Output;
        int flight = FrameOf(log, @"coin flight: 7 coins, from frame (\d+)");
        int landed = FrameOf(log, @"coin flight: every coin in at frame (\d+)");
        int closed = FrameOf(log, @"coin dialog: closed at frame (\d+)");
        // Seven coins a tenth apart, a second's wait, then the glide: the dialog waits for the last coin.
        Assert.InRange(landed - flight, 100, 200);
        Assert.True(closed >= landed, $"the dialog closed at frame {closed}, before the last coin came in at {landed}");
        Assert.DoesNotContain("[error]", log);
        // Closed: the level shows again where the dialog's panel was.
        Color middle = Regions.Mean(shot, 200, 400, 140, 80);
        Assert.False(middle.r > 0.95f && middle.g > 0.9f && middle.b > 0.8f, "the dialog's cream panel is still there");
    }

    [Fact]
    public void A_reward_earned_on_the_bonus_screen_flies_the_coins_then_builds_the_level_again()
    {
        // "Get them" stands at (270, 605); the advert's close control at (500, 40).
        string mouse = "w=$(xdotool search --sync --name 'Roll Home' | head -1); sleep 2; "
            + "xdotool mousemove --window $w 270 605 click 1; sleep 23; xdotool mousemove --window $w 500 40 click 1";
        run.Shoot(1800, mouse, "--show-screen", "bonus", "--consent-region", "US", "--lang", "en");
        string log = run.Output;
        int landed = FrameOf(log, @"coin flight: every coin in at frame (\d+)");
        int loads = Regex.Matches(log, "loading scene 'Level1'").Count;
        Assert.Equal(2, loads); // the level once at start, and again after the coins
        Assert.True(log.IndexOf("coin flight: every coin in", StringComparison.Ordinal)
            < log.LastIndexOf("loading scene 'Level1'", StringComparison.Ordinal), "the level was built again before the coins came in");
        Assert.True(landed > 0);
        Assert.DoesNotContain("[error]", log);
    }
}
