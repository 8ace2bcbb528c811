using RollHome.Engine;
using static RollHome.Tests.Regions;

namespace RollHome.Tests;

/// <summary>What the player sees in the window, read from screenshots by regions.</summary>
public class WindowTests : IDisposable
{
    private readonly WindowRun run = new();

    public void Dispose() => run.Dispose();

    // Landmarks of the loading screen's art: the bar's empty trough, the orange of the title's letters, the hint's ink.
    private static readonly Color TROUGH = Hex("#E5CDA9"), TITLE = Hex("#FAAB4F"), INK = Hex("#7A3E1D");

    /// <summary>The picture every level lays over its whole view, at twice the window's size.</summary>
    private static Texture2D LevelBackground() =>
        Texture2D.Decode(File.ReadAllBytes(RollHome.Testing.RepoBuild.Output("src/RollHome", "content/art/background.png")));

    [Fact]
    public void The_first_frame_shows_the_loading_screen_with_its_bar_and_title()
    {
        Texture2D shot = run.Shoot(1);
        Assert.Equal((540, 960), (shot.width, shot.height));
        // The bar 300 below the centre, still empty: its trough shows from end to end.
        Assert.True(Close(Mean(shot, 140, 776, 260, 8), TROUGH), $"bar trough: {Mean(shot, 140, 776, 260, 8)}");
        Assert.InRange(Count(shot, 30, 30, 480, 400, TITLE, 0.15f), 3000, 120000); // the title's letters
        Assert.InRange(Count(shot, 150, 720, 240, 36, INK, 0.2f), 30, 5000); // "Loading…"
        Assert.DoesNotContain("[error]", run.Output);
    }

    [Fact]
    public void In_Chinese_the_loading_screen_says_its_words_in_Chinese()
    {
        Texture2D en = run.Shoot(1, null, "--lang", "en");
        Texture2D zh = run.Shoot(1, null, "--lang", "zh");
        Assert.InRange(Count(zh, 150, 720, 240, 36, INK, 0.2f), 30, 5000);
        // The same place, other letters: the hint's ink differs from the English one pixel by pixel.
        int differ = 0;
        for (int y = 720; y < 756; y++)
            for (int x = 150; x < 390; x++)
                if (!Close(en.GetPixel(x, 959 - y), zh.GetPixel(x, 959 - y), 0.2f))
                    differ++;
        Assert.True(differ > 100, $"English and Chinese hints differ in only {differ} pixels");
        Assert.DoesNotContain("[error]", run.Output);
    }

    [Fact]
    public void A_second_later_level_one_is_in_with_the_debug_figures_asked_for_inside_the_safe_area()
    {
        Texture2D shot = run.Shoot(60, null, "--safe-area", "0,40,540,880", "--debug");
        // Most of the view shows the level's background picture; the level's pieces stand on a part of it.
        float background = Showing(shot, LevelBackground(), 0, 0, 40, 540, 880);
        Assert.True(background > 0.6f, $"the level's background shows in {background:P0} of the view");
        // The loading screen has gone: its empty trough alone is some 1,800 pixels of this colour, while the level's
        // own art may hold a stray few.
        Assert.InRange(Count(shot, 0, 0, 540, 960, TROUGH, 0.02f), 0, 100);
        Assert.Contains("scene 'Level1' is in", run.Output);
        // The figures' white text sits on a dark strip at the bottom left of the safe area (which ends 40 pixels
        // above the window's bottom), clear of the banner's height, and none of it in the notch at the top.
        Assert.InRange(Count(shot, 10, 820, 300, 22, Color.white, 0.15f), 60, 5000);
        Assert.Equal(0, Count(shot, 0, 0, 540, 38, Color.white, 0.15f));
    }

    [Fact]
    public void A_resized_window_shows_the_game_whole_between_bars()
    {
        // Wider than the game's shape: bars left and right, the picture 960 high and 540 wide in the middle.
        Texture2D shot = run.Shoot(150, "xdotool search --sync --name 'Roll Home' windowsize 1000 960");
        Assert.Equal((1000, 960), (shot.width, shot.height));
        Assert.True(Close(Mean(shot, 0, 0, 220, 960), Color.black), $"left bar: {Mean(shot, 0, 0, 220, 960)}");
        Assert.True(Close(Mean(shot, 780, 0, 220, 960), Color.black), $"right bar: {Mean(shot, 780, 0, 220, 960)}");
        float background = Showing(shot, LevelBackground(), 230, 240, 10, 520, 940);
        Assert.True(background > 0.6f, $"the level's background shows in {background:P0} of the game picture");
    }

    [Fact]
    public void Without_a_display_the_game_says_so_and_exits_with_an_error()
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(RollHome.Testing.RepoBuild.Output("src/RollHome", "RollHome.dll"));
        psi.ArgumentList.Add("--frames");
        psi.ArgumentList.Add("1");
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = System.Diagnostics.Process.Start(psi)!;
        string err = p.StandardError.ReadToEnd();
        Assert.True(p.WaitForExit(30_000));
        Assert.Equal(3, p.ExitCode);
        Assert.Contains("cannot open its window: no display", err);
    }
}
