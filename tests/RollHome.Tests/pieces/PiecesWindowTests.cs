using System.Text.RegularExpressions;
using RollHome.Engine;
using RollHome.Testing;
using static RollHome.Tests.Regions;

namespace RollHome.Tests.pieces;

/// <summary>
/// The pieces in the real window, worked by the X server's mouse (xdotool) as a player would: a small scene of
/// the game's own pieces on a ground, photographed at the end. At 50 px a unit, world (x, y) is window pixel
/// (270 + 50x, 480 - 50y) from the top-left.
/// </summary>
public class PiecesWindowTests : IDisposable
{
    private const string SCENE = """
        {
          "objects": [
            { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
              "components": [ { "type": "Camera", "orthographicSize": 9.6 } ] },
            // Writes a line for every frame that saw the button go down or up.
            { "name": "Counter", "components": [ { "type": "ClickCounter" } ] },
            // The walkable top at y = -4 (window row 680).
            { "name": "Ground", "position": [0, -4], "scale": [2.2, 1],
              "components": [
                { "type": "SpriteRenderer", "sprite": "art/ground.png?pivot=0.5,0.86" },
                { "type": "BoxCollider2D", "size": [5.12, 2], "offset": [0, -1] } ] },
            // Resting on the ground: its centre is window pixel (170, 656).
            { "template": "Block", "name": "Block", "position": [-2, -3.53] },
            // Pinned high up: the dot is window pixel (345, 330), its stick reaches right of it.
            { "template": "JointDot", "name": "JointDot", "position": [1.5, 3] }
          ]
        }
        """;

    private const string FIND_WINDOW = "w=$(xdotool search --sync --name 'Roll Home' | head -1)";
    private const string ON_BLOCK = "xdotool mousemove --window $w 170 656; sleep 0.2";
    /// <summary>Four steps of 40 px to the right, as the hand moves: motion events, whether a button is held or not.</summary>
    private const string FOUR_STEPS_RIGHT = "for i in 1 2 3 4; do xdotool mousemove_relative -- 40 0; sleep 0.1; done";

    private static readonly Color CRATE = Hex("#B67E4C"), GOO = Hex("#AEE27D");

    private readonly string dir = Path.Combine(Path.GetTempPath(), "rollhome-pieces-" + Guid.NewGuid().ToString("N"));
    private string output = "";

    public PiecesWindowTests()
    {
        Directory.CreateDirectory(Path.Combine(dir, "scenes"));
        File.WriteAllText(Path.Combine(dir, "scenes", "Pieces.scene.json"), SCENE);
        string content = Path.Combine(AppContext.BaseDirectory, "content");
        Directory.CreateSymbolicLink(Path.Combine(dir, "art"), Path.Combine(content, "art"));
        Directory.CreateSymbolicLink(Path.Combine(dir, "templates"), Path.Combine(content, "templates"));
    }

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("ROLLHOME_KEEP_SHOTS") is string keep && keep != "")
            foreach (string png in Directory.GetFiles(dir, "*.png"))
                File.Copy(png, Path.Combine(keep, Path.GetFileName(png)), overwrite: true);
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs the scene in the probe's window with the mouse line once it is up; the last frame's picture.</summary>
    private Texture2D Shoot(string name, int frames, params string[] mouse)
    {
        string shot = Path.Combine(dir, name + ".png");
        string[] probe = ["dotnet", RepoBuild.Output("tests/WindowProbe", "WindowProbe.dll"), dir, "Pieces",
            "--data-dir", Path.Combine(dir, "data"), "--frames", frames.ToString(), "--screenshot", shot];
        output = XvfbRun.Run(probe, shot, string.Join("; ", [FIND_WINDOW, .. mouse]));
        return Texture2D.Decode(File.ReadAllBytes(shot), shot);
    }

    /// <summary>
    /// Where the crate stands: the mean column of its wood in a band of rows above the ground's picture (which has
    /// the same brown), or -1 when none shows there.
    /// </summary>
    private static float CrateColumn(Texture2D shot)
    {
        long sum = 0, n = 0;
        for (int x = 0; x < shot.width; x++)
        {
            int wood = Count(shot, x, 638, 1, 24, CRATE, 0.1f);
            if (wood < 6)
                continue;
            sum += x;
            n++;
        }
        return n == 0 ? -1 : (float)sum / n;
    }

    private void CrateBetween(Texture2D shot, float from, float to)
    {
        float column = CrateColumn(shot);
        Assert.True(column >= from && column <= to, $"the crate stands at column {column}, not within {from}..{to}:\n{output}");
    }

    /// <summary>The probe's counter saw exactly one frame like this (its lines are "down B, up B").</summary>
    private void SaidOnce(string frameLine)
    {
        int n = Regex.Matches(output, Regex.Escape(frameLine)).Count;
        Assert.True(n == 1, $"{n} frames with '{frameLine}':\n{output}");
    }

    /// <summary>Pixels of the dot's goo green round the place it is pinned at.</summary>
    private static int GooAtPin(Texture2D shot) => Count(shot, 325, 310, 40, 40, GOO, 0.15f);

    [Fact]
    public void Dragging_with_the_button_held_moves_the_block_right_and_the_release_leaves_it_there()
    {
        // Held: four steps of 40 px take the pointer 3.2 units right; released, four more steps leave the block behind.
        Texture2D shot = Shoot("held-drag", 390, ON_BLOCK, "xdotool mousedown 1; sleep 0.1", FOUR_STEPS_RIGHT,
            "sleep 2; xdotool mouseup 1; sleep 0.3", FOUR_STEPS_RIGHT);
        // From 170 to nearly under the pointer's place at the release (330; it closes in over a second or so),
        // and no further: still following, the last steps would have taken it towards 490.
        CrateBetween(shot, 290, 340);
        SaidOnce("down True, up False");
        SaidOnce("down False, up True");
        Assert.True(GooAtPin(shot) > 60, $"the dot is not pinned where it was: {GooAtPin(shot)} goo pixels");
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public void A_ten_millisecond_click_on_the_joint_dot_lets_it_fall()
    {
        Texture2D shot = Shoot("dot-click", 300, "xdotool mousemove --window $w 345 330; sleep 0.2; xdotool mousedown 1; sleep 0.01; xdotool mouseup 1");
        SaidOnce("down True");
        Assert.True(GooAtPin(shot) < 20, $"the dot still shows at its pin: {GooAtPin(shot)} goo pixels");
        CrateBetween(shot, 160, 180); // the block was not touched
        Assert.DoesNotContain("[error]", output);
    }

    [Fact]
    public void A_press_and_release_in_one_frame_on_the_block_drags_it_until_the_next_release()
    {
        // Down and up in one command land in one frame; the block then follows the unheld pointer, until the next
        // click drops it and four more steps leave it behind.
        Texture2D shot = Shoot("one-frame-click", 390, ON_BLOCK, "xdotool mousedown 1 mouseup 1; sleep 0.1", FOUR_STEPS_RIGHT,
            "sleep 2; xdotool mousedown 1; sleep 0.05; xdotool mouseup 1; sleep 0.3", FOUR_STEPS_RIGHT);
        SaidOnce("down True, up True");
        CrateBetween(shot, 290, 340);
        Assert.DoesNotContain("[error]", output);
    }
}
