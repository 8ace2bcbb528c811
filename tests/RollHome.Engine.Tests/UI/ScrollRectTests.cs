/*
 * Checks ScrollRect: its normalised position, its speed and coasting, dragging, and the change
 * event. ScrollRectTests builds its view in code through Build, then sets positions or speeds, or
 * queues pointer events, and runs frames before comparing the content's place in pixels or canvas
 * units. ScrollPusher plays a held scroll button by renewing the speed in its Update.
 * AuthoredScrollViewTests takes the same behaviour through a scene text, with a row of icons whose
 * clicks go to a Clicks counter. Positions run from 0 at the left or bottom end to 1 at the right
 * or top end.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.UI;

/// <summary>Sets a scroll view's velocity in every frame tick, as a held scroll button does.</summary>
public class ScrollPusher : Component
{
    public ScrollRect? view;
    public Vector2 speed;

    /// <summary>
    /// The speed is written anew in each update because the view slows it down or stops it by
    /// itself. With no view set this does nothing.
    /// </summary>
    protected override void Update()
    {
        if (view != null)
            view.velocity = speed;
    }
}

public class ScrollRectTests : UiTest
{
    // The view is 400 x 600 canvas units at the centre of the screen: x 170..370, y 330..630 in pixels.
    private const float VIEW_LEFT = 170, VIEW_RIGHT = 370, VIEW_BOTTOM = 330, VIEW_TOP = 630;

    private sealed record View(ScrollRect scroll, LayoutRect content, Button button)
    {
        /// <summary>
        /// A mutable field beside the record's fixed members, so that the button's listener can
        /// count into the same object the test holds.
        /// </summary>
        public int clicks;
    }

    /// <summary>A masked view whose content starts at its upper-left corner, with a 300 x 150 button at the content's centre.</summary>
    private View Build(Vector2 contentSize, bool horizontal = false, bool vertical = true, bool inertia = true)
    {
        LayoutRect viewRect = Element(canvas, "View", new Vector2(400, 600));
        viewRect.gameObject.AddComponent<Image>();
        viewRect.gameObject.AddComponent<Mask>();
        ScrollRect scroll = viewRect.gameObject.AddComponent<ScrollRect>();
        // With anchor and pivot both at the upper-left corner, anchoredPosition is the content's
        // offset from the view's corner: (0, 0) shows the top left, a positive Y scrolls towards
        // the bottom and a negative X towards the right.
        LayoutRect content = Element(viewRect, "Content", contentSize, anchorMin: new Vector2(0, 1), pivot: new Vector2(0, 1));
        (scroll.content, scroll.horizontal, scroll.vertical, scroll.inertia) = (content, horizontal, vertical, inertia);
        LayoutRect item = Element(content, "Item", new Vector2(300, 150));
        item.gameObject.AddComponent<Image>();
        Button button = item.gameObject.AddComponent<Button>();
        var view = new View(scroll, content, button);
        // The listener captures the view record, so the record has to be made first.
        button.onClick.AddListener(() => view.clicks++);
        return view;
    }

    private static float Position(ScrollRect s, bool horizontal) => horizontal ? s.horizontalNormalizedPosition : s.verticalNormalizedPosition;

    private static void SetPosition(ScrollRect s, bool horizontal, float value)
    {
        if (horizontal)
            s.horizontalNormalizedPosition = value;
        else
            s.verticalNormalizedPosition = value;
    }

    /// <summary>
    /// Vertical content is 500 pixels tall in a view of 300, so 200 are hidden and 0.25 puts its
    /// bottom at 330 - 50 = 280. Horizontal content is 700 wide in 200, so 500 are hidden and 0.6
    /// puts its left edge at 170 - 300 = -130. Values outside 0..1 are expected to be clamped.
    /// </summary>
    public static TheoryData<bool, float, float, float> Positions => new()
    {
        // horizontal axis?, position set, position read back, the content's left or bottom edge in pixels
        { false, 0f, 0f, VIEW_BOTTOM },
        { false, 0.25f, 0.25f, 280f },
        { false, 1f, 1f, VIEW_TOP - 500 },
        { false, 1.5f, 1f, VIEW_TOP - 500 },
        { false, -1f, 0f, VIEW_BOTTOM },
        { true, 0f, 0f, VIEW_LEFT },
        { true, 0.6f, 0.6f, -130f },
        { true, 1f, 1f, VIEW_RIGHT - 700 },
    };

    [Theory]
    [MemberData(nameof(Positions))]
    public void A_normalised_position_places_the_content_between_its_ends(bool horizontal, float set, float read, float edge)
    {
        // The content exceeds the view only along the tested axis: 1400 against 400 wide, or 1000
        // against 600 high.
        View v = Build(horizontal ? new Vector2(1400, 600) : new Vector2(400, 1000), horizontal, !horizontal);
        SetPosition(v.scroll, horizontal, set);
        rt.Frame(FRAME); // a frame tick keeps it there
        Rect w = v.content.worldRect;
        Assert.Equal(edge, horizontal ? w.xMin : w.yMin, 2);
        Assert.Equal(read, Position(v.scroll, horizontal), 4);
        Assert.Equal(0, Position(v.scroll, !horizontal)); // the content is as large as the view that way
    }

    /// <summary>
    /// The hidden length is 400 units vertically and 1000 horizontally. Moving up by 100 from the
    /// top gives 1 - 100 / 400 = 0.75, and moving left by 250 gives 250 / 1000 = 0.25.
    /// </summary>
    public static TheoryData<bool, Vector2, float> Moves => new()
    {
        // horizontal axis?, content moved by hand from the upper-left to, position read
        { false, new Vector2(0, 0), 1f },
        { false, new Vector2(0, 100), 0.75f },
        { false, new Vector2(0, 400), 0f },
        { true, new Vector2(-250, 0), 0.25f },
        { true, new Vector2(-1000, 0), 1f },
    };

    [Theory]
    [MemberData(nameof(Moves))]
    public void The_normalised_position_reads_where_the_content_stands(bool horizontal, Vector2 anchored, float read)
    {
        View v = Build(horizontal ? new Vector2(1400, 600) : new Vector2(400, 1000), horizontal, !horizontal);
        v.content.anchoredPosition = anchored;
        Assert.Equal(read, Position(v.scroll, horizontal), 4);
    }

    [Fact]
    public void Both_axes_are_set_together()
    {
        View v = Build(new Vector2(1400, 1000), horizontal: true, vertical: true);
        v.scroll.normalizedPosition = new Vector2(0.6f, 0.25f);
        Rect w = v.content.worldRect;
        // Tuples compare exactly, so both edges are rounded first to drop float noise.
        Assert.Equal((-130f, 280f), (MathF.Round(w.xMin, 2), MathF.Round(w.yMin, 2)));
        Assert.Equal(0.6f, v.scroll.normalizedPosition.X, 4);
        Assert.Equal(0.25f, v.scroll.normalizedPosition.Y, 4);
    }

    [Fact]
    public void Content_smaller_than_the_view_reads_zero_and_does_not_move()
    {
        View v = Build(new Vector2(300, 450), horizontal: true, vertical: true);
        // One frame runs before the reference position is taken, so any settling of the layout is
        // not mistaken for scrolling.
        rt.Frame(FRAME);
        Rect before = v.content.worldRect;
        Assert.Equal(Vector2.Zero, v.scroll.normalizedPosition);

        v.scroll.normalizedPosition = Vector2.One;
        v.scroll.velocity = new Vector2(500, -500);
        Frames(3);
        Assert.Equal(before, v.content.worldRect);
        // There is nothing to scroll on either axis, so the speed has to be dropped and not kept
        // for later.
        Assert.Equal(Vector2.Zero, v.scroll.velocity);
        Assert.Equal(Vector2.Zero, v.scroll.normalizedPosition);
    }

    /// <summary>
    /// The speed is that of the content itself: moving it down, a negative Y, brings its top into
    /// view, and moving it left, a negative X, brings its right end. Both of those ends read 1.
    /// </summary>
    public static TheoryData<bool, Vector2, float> Pushes => new()
    {
        // horizontal axis?, speed held (canvas units per second), the end it reaches
        { false, new Vector2(0, -600), 1f },
        { false, new Vector2(0, 600), 0f },
        { true, new Vector2(-600, 0), 1f },
        { true, new Vector2(600, 0), 0f },
    };

    [Theory]
    [MemberData(nameof(Pushes))]
    public void A_held_speed_scrolls_to_the_end_and_stops_there(bool horizontal, Vector2 speed, float end)
    {
        View v = Build(horizontal ? new Vector2(1400, 600) : new Vector2(400, 1000), horizontal, !horizontal);
        float hidden = horizontal ? 1000 : 400;
        SetPosition(v.scroll, horizontal, 0.5f);
        var pusher = new SceneObject("Scroll button").AddComponent<ScrollPusher>();
        (pusher.view, pusher.speed) = (v.scroll, speed);
        // Also set directly, so the first frame moves at full speed whichever of the pusher and
        // the view is updated first.
        v.scroll.velocity = speed;

        Frames(10);
        float moved = 600f * 10 / 60; // canvas units, not pixels
        // Ten frames at 600 units a second make 100 units: a change of 100 / 400 = 0.25
        // vertically, or 100 / 1000 = 0.1 horizontally.
        Assert.Equal(0.5f + (end == 1 ? moved : -moved) / hidden, Position(v.scroll, horizontal), 3);

        // From the middle the end is 200 or 500 units off, so 100 frames of 10 units overrun it by
        // far. Checking in each frame catches an overshoot that is corrected later.
        for (int i = 0; i < 90; i++)
        {
            rt.Frame(FRAME);
            Assert.InRange(Position(v.scroll, horizontal), -1e-4f, 1 + 1e-4f);
        }
        Assert.Equal(end, Position(v.scroll, horizontal), 4);

        pusher.enabled = false; // the button is let go at the end
        Frames(30);
        Assert.Equal(Vector2.Zero, v.scroll.velocity);
        Assert.Equal(end, Position(v.scroll, horizontal), 4);
        Rect w = v.content.worldRect;
        // At position 1 the content's right or top edge must lie on the view's, and at 0 its left
        // or bottom edge.
        float edge = horizontal ? (end == 1 ? w.xMax : w.xMin) : (end == 1 ? w.yMax : w.yMin);
        float viewEdge = horizontal ? (end == 1 ? VIEW_RIGHT : VIEW_LEFT) : (end == 1 ? VIEW_TOP : VIEW_BOTTOM);
        Assert.Equal(viewEdge, edge, 2);
    }

    /// <summary>
    /// With inertia the speed falls to 0.135 of itself in a second, from 100 to 13.5, and the whole
    /// way is about 100 / ln(1 / 0.135) = 50 units at either frame rate. Without inertia the speed
    /// lasts a single frame, so the way is 100 / 60 = 1.67 or 100 / 30 = 3.33.
    /// </summary>
    public static TheoryData<bool, double, float, float, float, float> Coasts => new()
    {
        // inertia, frame time, time scale, speed left after a second, distance travelled in all (min, max)
        { true, 1.0 / 60, 1f, 13.5f, 45f, 52f },
        { true, 1.0 / 30, 1f, 13.5f, 45f, 52f },
        { true, 1.0 / 60, 0f, 13.5f, 45f, 52f }, // a paused game still scrolls its menus
        { false, 1.0 / 60, 1f, 0f, 1.66f, 1.67f },
        { false, 1.0 / 30, 1f, 0f, 3.33f, 3.34f },
    };

    [Theory]
    [MemberData(nameof(Coasts))]
    public void A_speed_set_once_dies_away_at_the_deceleration_rate(bool inertia, double dt, float timeScale, float leftAfterOneSecond, float min, float max)
    {
        // 3400 units are hidden, so a way of about 50 never meets the end, which would stop the
        // content early.
        View v = Build(new Vector2(400, 4000), inertia: inertia);
        v.scroll.verticalNormalizedPosition = 0;
        float start = v.content.worldRect.yMin;
        Time.timeScale = timeScale;
        v.scroll.velocity = new Vector2(0, -100);

        // The frame count is the inverse of the frame time, so one second passes at either rate.
        Frames((int)Math.Round(1 / dt), dt);
        Assert.Equal(-leftAfterOneSecond, v.scroll.velocity.Y, 0.2f);

        Frames(600);
        // Decay alone would still leave about 3e-8 after eleven seconds, so an exact zero requires
        // the speed to be cut off once it is small.
        Assert.Equal(Vector2.Zero, v.scroll.velocity);
        // Dividing pixels by SCALE gives canvas units, the unit of the speed.
        float travelled = (start - v.content.worldRect.yMin) / SCALE;
        Assert.InRange(travelled, min, max);
        Frames(10);
        Assert.Equal(travelled, (start - v.content.worldRect.yMin) / SCALE);
    }

    /// <summary>
    /// The wobble stays 5 pixels from the press point. In the drag the first move, to 470, only
    /// passes the threshold; the content then follows from 470 to 420, which is 50 pixels. The
    /// sideways part must have no effect.
    /// </summary>
    public static TheoryData<string, float[], int, float> Presses => new()
    {
        // what the pointer does after pressing the button at the view's centre: moves (x, y pairs, one frame each),
        // then lets go where it is; the clicks the button gets; how far the content moves down (pixels)
        { "still", [], 1, 0 },
        { "a wobble under the drag threshold", [274, 483, 266, 477], 1, 0 },
        { "a drag down, partly sideways", [270, 470, 285, 440, 300, 420], 0, 50 },
    };

    [Theory]
    [MemberData(nameof(Presses))]
    public void A_press_on_a_button_in_the_list_clicks_it_unless_it_becomes_a_drag(string what, float[] path, int clicks, float down)
    {
        // The text only labels the case in the test results.
        _ = what;
        View v = Build(new Vector2(400, 1000), inertia: false);
        // At the middle position the content's centre, and with it the button, lies at the view's
        // centre, (270, 480). It also leaves 100 pixels of travel, more than the longest drag
        // needs.
        v.scroll.verticalNormalizedPosition = 0.5f;
        rt.Frame(FRAME);
        Rect before = v.content.worldRect;
        var at = new Vector2(270, 480);
        Pointer(PointerEventKind.Down, at);
        rt.Frame(FRAME);
        for (int i = 0; i < path.Length; i += 2)
        {
            at = new Vector2(path[i], path[i + 1]);
            Pointer(PointerEventKind.Move, at);
            rt.Frame(FRAME);
        }
        Pointer(PointerEventKind.Up, at);
        Frames(3);

        Assert.Equal(clicks, v.clicks);
        Rect after = v.content.worldRect;
        Assert.Equal(before.yMin - down, after.yMin, 3);
        Assert.Equal(before.xMin, after.xMin); // a vertical list does not follow sideways motion
        // A drag takes the press away from the button, so its pressed tint has to be undone in
        // that case as well.
        Assert.Equal(v.button.normalColor, v.button.targetGraphic!.tint);
    }

    [Fact]
    public void A_drag_past_the_end_holds_the_content_at_the_end_and_turning_back_moves_it_at_once()
    {
        View v = Build(new Vector2(400, 1000), inertia: false);
        v.scroll.verticalNormalizedPosition = 0.5f;
        var at = new Vector2(270, 480);
        Pointer(PointerEventKind.Down, at);
        rt.Frame(FRAME);
        for (int i = 0; i < 12; i++) // 300 pixels down: 600 canvas units, where only 200 are left
        {
            at.Y -= 25;
            Pointer(PointerEventKind.Move, at);
            rt.Frame(FRAME);
            Assert.True(v.scroll.verticalNormalizedPosition <= 1 + 1e-4f, $"past the end after move {i}");
        }
        Assert.Equal(1, v.scroll.verticalNormalizedPosition, 4);
        Assert.Equal(VIEW_TOP, v.content.worldRect.yMax, 2);

        at.Y += 20;
        Pointer(PointerEventKind.Move, at);
        rt.Frame(FRAME);
        // 20 pixels back are 40 units of the 400 hidden, giving 0.9. If the surplus motion past
        // the end were stored up, the content would still be standing at 1 here.
        Assert.Equal(1 - 40f / 400, v.scroll.verticalNormalizedPosition, 4);
        Pointer(PointerEventKind.Up, at);
        Frames(3);
        Assert.Equal(1 - 40f / 400, v.scroll.verticalNormalizedPosition, 4);
    }

    /// <summary>
    /// A drag of 10 pixels a frame is 20 units, or 1200 a second at 60 frames. The release frame
    /// already applies one step of decay, a factor of about 0.967, which leaves about 1161.
    /// </summary>
    public static TheoryData<int, float> Releases => new()
    {
        // frames the pointer rests before letting go, the content's speed after the release frame
        { 0, 1200 * MathF.Pow(0.135f, 1 / 60f) },
        { 12, 0 },
    };

    [Theory]
    [MemberData(nameof(Releases))]
    public void A_released_drag_keeps_its_recent_speed(int rest, float speed)
    {
        // The 3400 hidden units leave room for the drag and about 600 units of coasting, so the
        // end does not cut the run short.
        View v = Build(new Vector2(400, 4000));
        v.scroll.verticalNormalizedPosition = 0;
        var at = new Vector2(270, 600); // on the view's own panel, away from the button
        Pointer(PointerEventKind.Down, at);
        rt.Frame(FRAME);
        for (int i = 0; i < 6; i++) // the first 10 pixels only make it a drag; then 20 canvas units a frame
        {
            at.Y -= 10;
            Pointer(PointerEventKind.Move, at);
            rt.Frame(FRAME);
        }
        // This move is left in the queue, so it is handled in the same frame as the release and no
        // still frame comes between them. Its 20 units are still to come when the edge is read
        // below, so they count into the coasted distance.
        if (rest == 0)
        {
            at.Y -= 10;
            Pointer(PointerEventKind.Move, at);
        }
        Frames(rest);
        float released = v.content.worldRect.yMin;
        Pointer(PointerEventKind.Up, at);
        rt.Frame(FRAME);

        // The tolerance is 2 percent of the expected speed; the lower bound keeps it above zero in
        // the rested case, where that speed is 0.
        Assert.Equal(-speed, v.scroll.velocity.Y, MathF.Max(speed * 0.02f, 1e-3f));
        Assert.Equal(0, v.scroll.velocity.X);
        Frames(600);
        Assert.Equal(Vector2.Zero, v.scroll.velocity);
        float coasted = (released - v.content.worldRect.yMin) / SCALE;
        if (rest == 0)
            Assert.InRange(coasted, 500, 650); // about speed / ln(1 / 0.135)
        else
            Assert.Equal(0, coasted, 3);
    }

    [Fact]
    public void Moving_the_content_raises_the_value_changed_event()
    {
        View v = Build(new Vector2(400, 1000));
        int changes = 0;
        v.scroll.onValueChanged.AddListener(() => changes++);
        Frames(2);
        // Frames in which the content stays where it is must not raise the event.
        Assert.Equal(0, changes);
        v.scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(1, changes);
        v.scroll.velocity = new Vector2(0, -300);
        Frames(5);
        // One from the position set above and one for each of the five moving frames. About 25
        // units are covered of the 200 left, so the end does not silence any of them.
        Assert.Equal(6, changes);
    }
}

public class AuthoredScrollViewTests : RollHome.Engine.Tests.Content.ContentTest
{
    // A list of games as a screen file writes it: six icons in a fitted row inside a horizontal scroll view.
    private static readonly string SCREEN = $$"""
        {
          "objects": [
            { "name": "Counter", "components": [ { "type": "Clicks" } ] },
            {
              "name": "Canvas", "components": [ { "type": "Canvas" } ],
              "children": [
                {
                  "name": "View",
                  "components": [
                    { "type": "LayoutRect", "sizeDelta": [600, 300] },
                    { "type": "Image" },
                    { "type": "Mask" },
                    { "type": "ScrollRect", "content": "Canvas/View/Icons", "vertical": false, "decelerationRate": 0.2 }
                  ],
                  "children": [
                    {
                      "name": "Icons",
                      "components": [
                        { "type": "LayoutRect", "anchorMin": [0, 0], "anchorMax": [0, 1], "pivot": [0, 0.5], "sizeDelta": [0, 0] },
                        { "type": "HorizontalLayoutGroup", "padding": { "left": 10, "right": 10 }, "spacing": 20, "childAlignment": "MiddleLeft", "fitContent": true }
                      ],
                      "children": [ {{string.Join(", ", Enumerable.Range(0, 6).Select(Icon))}} ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>
    /// Each icon passes its own index, so the counter's last value tells which one was clicked.
    /// </summary>
    private static string Icon(int i) => $$"""
        { "name": "Icon{{i}}", "components": [
            { "type": "LayoutRect", "sizeDelta": [150, 150] },
            { "type": "Image" },
            { "type": "Button", "onClick": { "calls": [ { "target": "Counter#Clicks", "method": "HitWith", "argument": "{{i}}" } ] } } ] }
        """;

    private static void Queue(PointerEventKind kind, float x, float y) => Input.Enqueue(new PointerEvent(kind, new Vector2(x, y)));

    [Fact]
    public void A_list_from_a_screen_file_fits_its_icons_clicks_one_and_scrolls_when_dragged()
    {
        Screen.Configure(540, 960);
        content.Write("scenes/Games.scene.json", SCREEN);
        LoadNow("Games");
        // A frame runs first, so the row can be fitted to its icons before its size is read.
        rt.Frame(DT);
        var counter = SceneObject.Find("Counter")!.GetComponent<Clicks>()!;
        ScrollRect scroll = SceneObject.Find("View")!.GetComponent<ScrollRect>()!;
        // Padding 10 + 10, six icons of 150 and five gaps of 20 make 1020; the height is stretched
        // to the view's 300.
        Assert.Equal(new Vector2(1020, 300), scroll.content!.size);
        Assert.Equal(0.2f, scroll.decelerationRate);

        // The view spans x 120..420 and y 405..555 on screen; the first icon's centre is at (162.5, 480).
        Queue(PointerEventKind.Down, 160, 480);
        Queue(PointerEventKind.Up, 160, 480);
        rt.Frame(DT);
        Assert.Equal((1, 0), (counter.clicks, counter.last));

        Queue(PointerEventKind.Down, 160, 480);
        rt.Frame(DT);
        // The first move passes the drag threshold and the next two carry the content 100 pixels
        // left. The pointer leaves the view at x 120, and the drag is expected to go on following
        // it.
        foreach (float x in new[] { 150f, 100f, 50f })
        {
            Queue(PointerEventKind.Move, x, 470);
            rt.Frame(DT);
        }
        // The pointer rests before letting go, so no recent speed is left to carry the row on
        // after the release.
        for (int i = 0; i < 12; i++)
            rt.Frame(DT);
        Queue(PointerEventKind.Up, 50, 470);
        for (int i = 0; i < 5; i++)
            rt.Frame(DT);
        Assert.Equal(1, counter.clicks);
        // 100 pixels are 200 units, and 1020 - 600 = 420 are hidden.
        Assert.Equal(200f / 420, scroll.horizontalNormalizedPosition, 4);
        // The pointer also went 10 pixels down, which a list with vertical scrolling off has to
        // ignore.
        Assert.Equal(480, SceneObject.Find("Icon0")!.GetComponent<LayoutRect>()!.worldRect.center.Y, 2);
    }
}
