/*
 * Checks InputScript by parsing a short text script, feeding it frame by frame into a live
 * Runtime, and recording what Input reports after each frame. Script positions are world points,
 * which the main camera turns into screen pixels, so the screen size set in the constructor is
 * part of the expected numbers. A second test feeds in malformed scripts and looks for the line or
 * reason in the exception.
 */
using System.Numerics;
using RollHome.Engine;
using RollHome.Engine.Hosting;

namespace RollHome.Engine.Tests.Hosting;

public class InputScriptTests : IDisposable
{
    private readonly Runtime rt = new();

    public InputScriptTests() => Screen.Configure(540, 960);

    public void Dispose() => rt.Dispose();

    [Fact]
    public void Steps_are_sent_on_their_frame_as_screen_points_of_the_main_camera()
    {
        var cam = new SceneObject("Main Camera") { tag = Camera.MAIN_TAG };
        cam.transform.position = new Vector3(0, 0, -10);
        // A half-height of 4.8 units shows 9.6 units over 960 pixels, so one unit is 100 pixels
        // around the centre (270, 480): world (2.7, -1) becomes (540, 380).
        cam.AddComponent<Camera>().orthographicSize = 4.8f;
        InputScript s = InputScript.Parse("""
            # press and release inside one frame, then a drag
            2 down 1 0
            2 up 1 0   # both in frame 2
            5 down 0 -1
            6 move 2.7 -1
            """);
        Assert.Equal(6, s.LastFrame);
        var seen = new List<(int, bool, bool, Vector3)>();
        for (int f = 0; f <= 6; f++)
        {
            // Feeding comes before the frame so that the frame with the same number picks the
            // events up.
            s.Feed(f);
            rt.Frame(1 / 60.0);
            if (Input.frameEvents.Count > 0)
                seen.Add((f, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.mousePosition));
        }
        Assert.Equal(
            [(2, true, true, new Vector3(370, 480, 0)), (5, true, false, new Vector3(270, 380, 0)), (6, false, false, new Vector3(540, 380, 0))],
            seen);
        Assert.True(s.Done);
    }

    [Theory]
    [InlineData("1 down 0", "script:1")]
    [InlineData("1 press 0 0", "'press' is not down, move or up")]
    [InlineData("5 down 0 0\n3 up 0 0", "script:2: frame 3 comes before frame 5")]
    [InlineData("x down 0 0", "expected 'frame down|move|up x y'")]
    public void A_bad_line_is_refused_with_its_line(string text, string message)
    {
        var e = Assert.Throws<FormatException>(() => InputScript.Parse(text));
        Assert.Contains(message, e.Message);
    }
}
