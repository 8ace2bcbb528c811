using RollHome.Engine;
using static RollHome.Tests.Regions;

namespace RollHome.Tests;

/// <summary>What the player sees in the window, read from screenshots by regions.</summary>
public class WindowTests : IDisposable
{
    private readonly WindowRun run = new();

    public void Dispose() => run.Dispose();

    private static readonly Color SCREEN = Hex("#F7DDB0"), FRAME = Hex("#7A3E1D"), LEVEL_SKY = new(0.19f, 0.3f, 0.47f, 1f);

    [Fact]
    public void The_first_frame_shows_the_loading_screen_with_its_bar_and_title()
    {
        Texture2D shot = run.Shoot(1);
        Assert.Equal((540, 960), (shot.width, shot.height));
        Assert.True(Close(Mean(shot, 20, 20, 100, 100), SCREEN), $"loading screen colour: {Mean(shot, 20, 20, 100, 100)}");
        // The bar's frame, 620 x 60 reference pixels at 300 below the centre; the fill has barely begun.
        Assert.True(Close(Mean(shot, 200, 770, 200, 12), FRAME), $"bar colour: {Mean(shot, 200, 770, 200, 12)}");
        Assert.InRange(Count(shot, 45, 280, 450, 80, FRAME, 0.2f), 300, 20000); // the title's letters
    }

    [Fact]
    public void A_second_later_level_one_is_in_and_the_loading_screen_has_gone()
    {
        Texture2D shot = run.Shoot(60);
        Assert.True(Close(Mean(shot, 200, 400, 140, 140), LEVEL_SKY), $"level background: {Mean(shot, 200, 400, 140, 140)}");
        Assert.Equal(0, Count(shot, 0, 0, 540, 960, SCREEN, 0.03f));
        Assert.Contains("scene 'Level1' is in", run.Output);
    }

    [Fact]
    public void A_resized_window_shows_the_game_whole_between_bars()
    {
        // Wider than the game's shape: bars left and right, the picture 960 high and 540 wide in the middle.
        Texture2D shot = run.Shoot(150, "xdotool search --sync --name 'Roll Home' windowsize 1000 960");
        Assert.Equal((1000, 960), (shot.width, shot.height));
        Assert.True(Close(Mean(shot, 0, 0, 220, 960), Color.black), $"left bar: {Mean(shot, 0, 0, 220, 960)}");
        Assert.True(Close(Mean(shot, 780, 0, 220, 960), Color.black), $"right bar: {Mean(shot, 780, 0, 220, 960)}");
        Assert.True(Close(Mean(shot, 240, 10, 520, 940), LEVEL_SKY), $"game picture: {Mean(shot, 240, 10, 520, 940)}");
    }
}
