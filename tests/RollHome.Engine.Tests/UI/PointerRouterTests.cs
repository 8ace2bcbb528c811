/*
 * Checks the way of a pointer event from the input queue to the object that reacts to it. Scenes
 * are written as JSON, loaded by name, and then fed events that take effect when rt.Frame runs.
 * Buttons report to a Clicks component through calls bound in the scene text, so a test reads its
 * counters to see what was clicked. The later tests cover presses that fall through to a world
 * object, and which of several overlapping elements wins at a point.
 */
using System.Numerics;
using RollHome.Engine;
using RollHome.Engine.Tests.Content;

namespace RollHome.Engine.Tests.UI;

/// <summary>Counts the calls it gets, as a content file binds them.</summary>
public class Clicks : Component
{
    public int clicks;
    public int last;

    public void Hit() => clicks++;

    /// <summary>
    /// Scene text names this class and method in strings, so renaming either means changing the
    /// JSON as well. The argument is written there as text, "7", and arrives here as an int.
    /// </summary>
    public void HitWith(int n)
    {
        clicks++;
        last = n;
    }
}

public class PointerRouterTests : ContentTest
{
    private const double FRAME = Time.FIXED_STEP;

    /// <summary>
    /// At half scale Play covers x 170..370 and y 430..530 in pixels, and its label covers the same
    /// area. Cover spans y 280..380, clear of Play, and its call names a method that Clicks does
    /// not have.
    /// </summary>
    private const string SCREEN = """
        {
          "objects": [
            { "name": "Counter", "components": [ { "type": "Clicks" } ] },
            {
              "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [
                {
                  "name": "Play",
                  "components": [
                    { "type": "LayoutRect", "sizeDelta": [400, 200] },
                    { "type": "Image" },
                    { "type": "Button", "onClick": { "calls": [ { "target": "Counter#Clicks", "method": "HitWith", "argument": "7" } ] } }
                  ],
                  "children": [
                    { "name": "Label", "components": [ { "type": "LayoutRect", "sizeDelta": [400, 200] }, { "type": "TextLabel", "text": "Play" } ] }
                  ]
                },
                {
                  "name": "Cover",
                  "components": [
                    { "type": "LayoutRect", "anchoredPosition": [0, -300], "sizeDelta": [400, 200] },
                    { "type": "Image" },
                    { "type": "Button", "onClick": { "calls": [ { "target": "Counter#Clicks", "method": "Missing" } ] } }
                  ]
                }
              ]
            }
          ]
        }
        """;

    private Clicks counter = null!;
    private Button play = null!;

    private void Load()
    {
        // The window size is set before loading, as the pixel positions used by the tests hold
        // only for 540 x 960.
        Screen.Configure(540, 960);
        content.Write("scenes/Screen.scene.json", SCREEN);
        LoadNow("Screen");
        counter = SceneObject.Find("Counter")!.GetComponent<Clicks>()!;
        play = SceneObject.Find("Play")!.GetComponent<Button>()!;
    }

    /// <summary>
    /// Only queues the event; nothing reacts until the next rt.Frame, so several events queued in a
    /// row share one frame.
    /// </summary>
    private static void Queue(PointerEventKind kind, float x, float y) => Input.Enqueue(new PointerEvent(kind, new Vector2(x, y)));

    [Fact]
    public void A_press_and_release_inside_one_frame_clicks_once_with_the_bound_argument()
    {
        Load();
        Queue(PointerEventKind.Down, 270, 480); // on the label, which lets presses through to its button
        Queue(PointerEventKind.Up, 271, 480);
        rt.Frame(FRAME);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButtonUp(0));
        Assert.Equal((1, 7), (counter.clicks, counter.last));
        // A frame without events must clear the down flag and must not repeat the click.
        rt.Frame(FRAME);
        Assert.Equal(1, counter.clicks);
        Assert.False(Input.GetMouseButtonDown(0));
    }

    [Fact]
    public void Pressing_tints_the_button_and_releasing_off_it_is_no_click()
    {
        Load();
        Image image = play.gameObject.GetComponent<Image>()!;
        Queue(PointerEventKind.Down, 270, 480);
        rt.Frame(FRAME);
        Assert.Equal(play.pressedColor, image.tint);
        Assert.True(Input.GetMouseButton(0));
        Queue(PointerEventKind.Move, 20, 20);
        // (20, 20) is far outside the button, so the release ends the press and restores the tint
        // without a click.
        Queue(PointerEventKind.Up, 20, 20);
        rt.Frame(FRAME);
        Assert.Equal(play.normalColor, image.tint);
        Assert.Equal(0, counter.clicks);

        // The scene is not loaded again, so the zero count below covers both the abandoned press
        // and the press on the disabled button.
        play.interactable = false;
        Queue(PointerEventKind.Down, 270, 480);
        Queue(PointerEventKind.Up, 270, 480);
        rt.Frame(FRAME);
        Assert.Equal(0, counter.clicks);
        Assert.Equal(play.disabledColor, image.tint);
    }

    [Fact]
    public void A_call_to_a_method_that_is_not_there_is_logged_once_and_harms_nothing()
    {
        Load();
        var errors = new List<string>();
        void Record(LogLevel level, string line)
        {
            if (level == LogLevel.Error)
                errors.Add(line);
        }
        Log.LineWritten += Record;
        try
        {
            // Two full clicks on Cover, each in its own frame, are needed to show that the second
            // failure adds no further log line.
            for (int i = 0; i < 2; i++)
            {
                Queue(PointerEventKind.Down, 270, 330);
                Queue(PointerEventKind.Up, 270, 330);
                rt.Frame(FRAME);
            }
        }
        finally
        {
            // The event is static, so a listener left behind would go on collecting lines from
            // later tests, even after a failure in this one.
            Log.LineWritten -= Record;
        }
        Assert.Single(errors);
        Assert.Contains("Missing", errors[0]);
        Assert.Equal(0, counter.clicks);
    }

    [Fact]
    public void A_press_that_misses_every_screen_element_goes_to_the_world_object_under_it()
    {
        Load();
        var dot = new SceneObject("Dot");
        PointerTrigger trigger = dot.AddComponent<PointerTrigger>();
        int down = 0, over = 0, outs = 0;
        trigger.onDown.AddListener(() => down++);
        trigger.onOver.AddListener(() => over++);
        trigger.onOut.AddListener(() => outs++);
        // The upper strip above 800 pixels is free of screen elements, since Play ends at 530, so
        // a press at 900 can reach the hit test.
        PointerRouter.worldHitTest = p => p.Y > 800 ? dot : null;

        Queue(PointerEventKind.Move, 100, 900);
        Queue(PointerEventKind.Down, 100, 900);
        Queue(PointerEventKind.Up, 100, 900);
        rt.Frame(FRAME);
        Assert.Equal((1, 1, 0), (down, over, outs));
        rt.Frame(FRAME);
        // Nothing was queued for this frame: onOver is raised again for as long as the pointer
        // rests on the object, not just on entry.
        Assert.Equal(2, over);

        Queue(PointerEventKind.Move, 270, 480); // over the button: the world is covered
        Queue(PointerEventKind.Down, 270, 480);
        Queue(PointerEventKind.Up, 270, 480);
        rt.Frame(FRAME);
        // Leaving the dot raises onOut once, while the over and down counts stay as they were.
        Assert.Equal((1, 2, 1), (down, over, outs));
        Assert.Equal(1, counter.clicks);
    }

    /// <summary>
    /// In pixels Panel covers x 120..420 and y 330..630, Badge 220..320 by 430..530, and Late
    /// 345..445 by 430..530. Window shows only 195..345 by 55..205, though Spill reaches from x 70
    /// to 470. Floor fills the whole window, so it is the answer wherever nothing on the Top canvas
    /// takes the point.
    /// </summary>
    private const string LAYERS = """
        {
          "objects": [
            {
              "name": "Top", "components": [ { "type": "Canvas", "sortingOrder": 1 } ],
              "children": [
                {
                  "name": "Panel", "components": [ { "type": "LayoutRect", "sizeDelta": [600, 600] }, { "type": "Image" } ],
                  "children": [ { "name": "Badge", "components": [ { "type": "LayoutRect", "sizeDelta": [200, 200] }, { "type": "Image" } ] } ]
                },
                { "name": "Late", "components": [ { "type": "LayoutRect", "anchoredPosition": [250, 0], "sizeDelta": [200, 200] }, { "type": "Image" } ] },
                { "name": "Ghost", "components": [ { "type": "LayoutRect", "sizeDelta": [1080, 1920] }, { "type": "Image", "raycastTarget": false } ] },
                {
                  "name": "Window", "components": [ { "type": "LayoutRect", "anchoredPosition": [0, -700], "sizeDelta": [300, 300] }, { "type": "Mask" } ],
                  "children": [ { "name": "Spill", "components": [ { "type": "LayoutRect", "sizeDelta": [800, 200] }, { "type": "Image" } ] } ]
                }
              ]
            },
            {
              "name": "Under", "components": [ { "type": "Canvas" } ],
              "children": [ { "name": "Floor", "components": [ { "type": "LayoutRect", "sizeDelta": [1080, 1920] }, { "type": "Image" } ] } ]
            }
          ]
        }
        """;

    [Theory]
    [InlineData(270, 480, "Badge")]   // a child lies over its parent
    [InlineData(150, 480, "Panel")]
    [InlineData(400, 480, "Late")]    // a later sibling lies over an earlier one
    [InlineData(270, 130, "Spill")]
    [InlineData(100, 130, "Floor")]   // outside its mask a graphic takes nothing
    [InlineData(20, 900, "Floor")]    // the canvas of the higher order lies over the one made later; a graphic that takes no presses is passed through
    public void The_screen_element_under_a_point_is_the_topmost_one_drawn_there(float x, float y, string expected)
    {
        Screen.Configure(540, 960);
        content.Write("scenes/Layers.scene.json", LAYERS);
        LoadNow("Layers");
        // Asked straight after loading, with no frame run. If nothing is hit the name is null,
        // which fails the comparison instead of throwing.
        Assert.Equal(expected, PointerRouter.UIObjectAt(new Vector2(x, y))?.name);
    }
}
