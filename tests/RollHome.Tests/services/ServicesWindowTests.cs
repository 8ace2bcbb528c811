using RollHome.Engine;
using RollHome.Testing;
using static RollHome.Tests.Regions;

namespace RollHome.Tests.services;

/// <summary>The update notice and the rating request in the real window, with real clicks and the real opener.</summary>
public class ServicesWindowTests : IDisposable
{
    // The main button's green and the panel's paper, as drawn by the art tool.
    private static readonly Color GO = Hex("#84C85C"), PAPER = Hex("#FFF1D4");
    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollhome-services-window-" + Guid.NewGuid().ToString("N"));
    private readonly Dictionary<string, string?> saved = new();

    private static Color C(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, 1);

    public ServicesWindowTests() => Directory.CreateDirectory(dir);

    /// <summary>Sets a variable for the game this test starts (it inherits the test's environment); put back afterwards.</summary>
    private void Env(string name, string? value)
    {
        if (!saved.ContainsKey(name))
            saved[name] = Environment.GetEnvironmentVariable(name);
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        foreach (var (name, value) in saved)
            Environment.SetEnvironmentVariable(name, value);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void VersionFile(LoopbackServer server)
    {
        string settings = Path.Combine(dir, "local-settings.json");
        File.WriteAllText(settings, $"{{ \"updateVersionFileUrl\": \"{server.Url("/version.json")}\" }}");
        Env(ServiceSettings.OVERRIDE_VARIABLE, settings);
    }

    [Fact]
    public void A_newer_version_covers_the_game_with_the_update_notice_in_either_language()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "{\"latestVersion\": \"1.2.0\", \"downloadPage\": \"https://example.test/get\"}"));
        VersionFile(server);
        using var run = new WindowRun();
        Texture2D en = run.Shoot(90, null, "--lang", "en");
        Texture2D zh = run.Shoot(90, null, "--lang", "zh");
        foreach (Texture2D shot in new[] { en, zh })
        {
            Assert.True(Close(Mean(shot, 190, 605, 160, 30), GO, 0.1f), $"Update button: {Mean(shot, 190, 605, 160, 30)}");
            Assert.True(Close(Mean(shot, 120, 560, 300, 20), PAPER, 0.08f), $"panel: {Mean(shot, 120, 560, 300, 20)}");
        }
        // The same title band in other words: English and Chinese letters differ pixel by pixel.
        int differ = 0;
        for (int y = 390; y < 430; y++)
            for (int x = 100; x < 440; x++)
                if (!Close(C(en.GetPixel(x, en.height - 1 - y)), C(zh.GetPixel(x, zh.height - 1 - y)), 0.2f))
                    differ++;
        Assert.True(differ > 400, $"only {differ} pixels of the title differ");
        Assert.Equal(2, server.Requests.Count);
    }

    [Fact]
    public void The_running_version_shows_no_notice()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Answer(200, "{\"latestVersion\": \"1.0.0\", \"downloadPage\": \"https://example.test/get\"}"));
        VersionFile(server);
        using var run = new WindowRun();
        Texture2D shot = run.Shoot(90);
        Assert.False(Close(Mean(shot, 190, 605, 160, 30), GO, 0.1f), "an update notice for the version that runs");
        Assert.Single(server.Requests);
        Assert.Contains("is up to date", run.Output);
    }

    [Fact]
    public void Winning_level_4_in_the_window_asks_for_a_rating_whose_button_reaches_the_store_app()
    {
        using var desktop = new XdgHandlers();
        desktop.Add("google-play.desktop", "market");
        foreach (var (name, value) in desktop.Environment)
            if (name != "DISPLAY") // the game needs the test display's own
                Env(name, value);
        string data = Path.Combine(dir, "data"), log = Path.Combine(data, "rollhome.log"), shot = Path.Combine(dir, "review.png");
        // The solution of level 4 tapped by the X server's mouse, timed from the level's arrival in the log; a pin
        // tapped late still wins, as the character waits at each stick. World (x, y) is at (270 + 50x, 480 - 50y).
        string play = string.Join("; ",
            "w=$(xdotool search --sync --name 'Roll Home' | head -1)",
            $"for i in $(seq 300); do grep -q \"scene 'Level4' is in\" '{log}' 2>/dev/null && break; sleep 0.1; done; sleep 1",
            "tap() { xdotool mousemove --window $w $1 $2; sleep 0.1; xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; }",
            "tap 340 455; sleep 7", "tap 160 210; sleep 9", "tap 365 692",
            $"for i in $(seq 300); do grep -q 'review: asking for a rating' '{log}' && break; sleep 0.1; done; sleep 0.5",
            $"import -window $w '{shot}'",
            "tap 270 625",
            $"for i in $(seq 100); do [ -s '{desktop.Root}/opened.txt' ] && break; sleep 0.1; done",
            // The game runs until closed; ending it here, the script's own last wait has nothing left to wait for.
            "kill $pid; wait $pid; pid=");
        string output = XvfbRun.Run(["dotnet", RepoBuild.Output("src/RollHome", "RollHome.dll"), "--data-dir", data, "--level", "4"], shot, play);

        Assert.Equal(["google-play.desktop market://details?id=" + Application.identifier], desktop.Opened());
        Texture2D request = Texture2D.Decode(File.ReadAllBytes(shot), shot);
        Assert.True(Close(Mean(request, 190, 605, 160, 30), GO, 0.1f), $"Rate button: {Mean(request, 190, 605, 160, 30)}\n{output}");
        Assert.InRange(Count(request, 110, 440, 320, 60, Hex("#FFCF40"), 0.15f), 2000, 20000); // the five stars
    }
}
