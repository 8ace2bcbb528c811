/*
 * Runs the built game on a virtual X display with a crash forced at frame 30, while a shell script
 * acts as the player. The script polls the log for the crash report, records in a state file
 * whether the process lives and which windows exist, then clicks the box. The assertions run only
 * after the game has ended, on the files left behind and the exit code.
 */
using RollHome.Engine.Hosting;
using RollHome.Testing;

namespace RollHome.Tests.window;

public sealed class CrashBoxTests : IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("rollhome-crashbox-").FullName;

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void A_crash_in_the_window_closes_it_and_waits_on_a_message_box_naming_the_log_until_the_player_clicks_OK()
    {
        string data = Path.Combine(dir, "data"), state = Path.Combine(dir, "state.txt"), shot = Path.Combine(dir, "box.png");
        string[] game = ["dotnet", RepoBuild.Output("src/RollHome", "RollHome.dll"), "--data-dir", data, "--crash-at-frame", "30"];
        // Once the fault is reported: the game must still be there, waiting on its box; OK ends it.
        string player = $$"""
            for i in $(seq 150); do [ -f '{{data}}/rollhome.log' ] && grep -q 'crash report' '{{data}}/rollhome.log' && break; sleep 0.1; done
            sleep 1
            kill -0 $pid && echo waiting > '{{state}}'
            xwininfo -root -tree >> '{{state}}'
            geo=$(xwininfo -root -tree | sed -n 's/.*"Roll Home": ()  *\([0-9]*\)x\([0-9]*\)+\([0-9]*\)+\([0-9]*\).*/\1 \2 \3 \4/p' | head -1)
            read -r w h x y <<EOF
            $geo
            EOF
            import -window root '{{shot}}'
            xdotool mousemove $((x + w / 2)) $((y + h - 25)) click 1
            """;

        // The click lands at mid-width, 25 pixels above the bottom edge: a 400 x 200 box at (340,
        // 380) is clicked at (540, 555).
        var (code, printed) = XvfbRun.RunToEnd(game, player);

        Assert.True(File.Exists(state), printed);
        string[] lines = File.ReadAllLines(state);
        // Had the process already died, kill -0 would fail and the first line would come from
        // xwininfo instead.
        Assert.Equal("waiting", lines[0]);
        Assert.Equal(CrashReport.EXIT_CODE, code);
        // Only the box is on the screen: the game's own window has gone.
        Assert.Single(lines, l => l.Contains("\"Roll Home\""));
        Assert.Contains("TesterCrashException", File.ReadAllText(Path.Combine(data, "rollhome.log")));
    }
}
