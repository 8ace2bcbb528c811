using RollHome.Engine;
using RollHome.Testing;
using static RollHome.Tests.Regions;

namespace RollHome.Tests.moregames;

/// <summary>
/// The row and the card as a player meets them: one tap on level 1's pin and it rolls to its end, the level-completed screen
/// shows the bundled catalogue, and a click on an icon reaches the desktop's link opener with the store link.
/// </summary>
public class MoreGamesWindowTests : IDisposable
{
    private readonly WindowRun run = new();
    private readonly XdgHandlers desktop = new XdgHandlers().Add("google-play.desktop", "market");

    public void Dispose()
    {
        run.Dispose();
        desktop.Dispose();
    }

    // Where the shelf stands in the 540 x 960 window (half the 1080 x 1920 canvas), from the top-left corner.
    private const int ICON_WINDOW_X = 215, ICON_WINDOW_Y = 800, ICON_WINDOW_W = 240, ICON_WINDOW_H = 84;
    private const int CARD_X = 45, CARD_Y = 745, CARD_W = 80, CARD_H = 150;
    private static readonly Color SHELF = Hex("#FFFBF0"), CARD_REST = Hex("#8ED4F2");

    [Fact]
    public void After_a_win_the_shelf_shows_the_other_games_a_playing_video_and_a_click_opens_the_store_page()
    {
        run.Environment = desktop.Environment;
        // Once the level is in, a click on its pin (world -2.48, 4.69) lets the character roll; after its win (the
        // second pause in the log) the screen follows two seconds later, and the first icon of the row is clicked.
        string log = Path.Combine(run.DataDir, "rollhome.log");
        Texture2D shot = run.Shoot(1400, $"until grep -q 'msg: levelInit' '{log}' 2>/dev/null; do sleep 0.2; done; sleep 1.5; "
            + "w=$(xdotool search --sync --name 'Roll Home' | head -1); xdotool mousemove --window $w 146 246 click 1; "
            + $"until [ \"$(grep -c 'msg: pauseGame' '{log}' 2>/dev/null)\" -ge 2 ]; do sleep 0.2; done; sleep 3; "
            + "xdotool mousemove --window $w 257 841 click 1");

        // The icons fill the row's window: little of it is the bare shelf.
        int bare = Count(shot, ICON_WINDOW_X, ICON_WINDOW_Y, ICON_WINDOW_W, ICON_WINDOW_H, SHELF, 0.04f);
        Assert.True(bare < ICON_WINDOW_W * ICON_WINDOW_H / 4, $"{bare} pixels of bare shelf where the icons are");
        // The card shows a film, not its resting colour nor one flat colour.
        int resting = Count(shot, CARD_X, CARD_Y, CARD_W, CARD_H, CARD_REST, 0.04f);
        Assert.True(resting < CARD_W * CARD_H / 2, $"the card is still at rest ({resting} pixels)");
        Assert.True(Spread(shot, CARD_X, CARD_Y, CARD_W, CARD_H) > 0.05f, "the card is one flat colour");

        string opened = Assert.Single(desktop.Opened());
        Assert.StartsWith("google-play.desktop market://details?id=com.rollhome.", opened);
        string game = opened[(opened.LastIndexOf('.') + 1)..];
        Assert.NotEqual("game", game); // Roll Home's own entry is never in the row
        Assert.Contains("ad_" + game + ".png", run.Output);
        Assert.DoesNotContain("[error]", run.Output);
    }

    /// <summary>The largest difference of the mean brightness between the quarters of a box.</summary>
    private static float Spread(Texture2D shot, int x, int y, int w, int h)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int qy = 0; qy < 2; qy++)
            for (int qx = 0; qx < 2; qx++)
            {
                Color m = Mean(shot, x + qx * w / 2, y + qy * h / 2, w / 2, h / 2);
                float v = (m.r + m.g + m.b) / 3;
                lo = Math.Min(lo, v);
                hi = Math.Max(hi, v);
            }
        return hi - lo;
    }
}
