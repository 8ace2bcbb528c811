using System.Numerics;

namespace RollHome.Engine.Tests.UI;

/// <summary>
/// Keys and pads on screens: focus order, moving and pressing, the topmost screen, the ring. A screen is a
/// <see cref="FocusScope"/> with buttons laid out on the 1080 x 1920 canvas (half a pixel per unit).
/// </summary>
public class FocusTests : UiTest
{
    private readonly List<string> clicks = new();

    private FocusScope Screen(string name, Component? parent = null)
    {
        LayoutRect r = Element(parent ?? canvas, name, Vector2.Zero, new Vector2(0, 0), new Vector2(1, 1));
        return r.gameObject.AddComponent<FocusScope>();
    }

    private Button Btn(FocusScope scope, string name, float x, float y, float w = 160, float h = 160)
    {
        LayoutRect r = Element(scope, name, new Vector2(w, h), anchored: new Vector2(x, y));
        r.gameObject.AddComponent<Image>();
        Button b = r.gameObject.AddComponent<Button>();
        b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    private static void Key(KeyCode k, KeyModifiers m = KeyModifiers.None, bool repeat = false)
    {
        Input.Enqueue(new KeyEvent(k, true, m, repeat));
        Input.Enqueue(new KeyEvent(k, false, m));
    }

    private static string? Focused => FocusNavigator.shownFocus?.name;

    /// <summary>A 3 x 2 grid, rows at y 300 and 0, columns at x -300, 0, 300 (canvas units from the centre).</summary>
    private FocusScope Grid()
    {
        FocusScope s = Screen("Grid");
        // Made out of order on purpose: the order comes from where they stand.
        foreach (var (n, x, y) in new[] { ("E", 0f, 0f), ("A", -300f, 300f), ("F", 300f, 0f), ("C", 300f, 300f), ("D", -300f, 0f), ("B", 0f, 300f) })
            Btn(s, n, x, y);
        return s;
    }

    private static string Order(FocusScope s) => string.Concat(FocusNavigator.FocusOrder(s).Select(b => b.name));

    [Fact]
    public void Focus_order_is_reading_order_unless_authored_and_skips_buttons_that_cannot_be_pressed()
    {
        FocusScope s = Grid();
        Frames(1);
        Assert.Equal("ABCDEF", Order(s));

        // Small vertical offsets within a row still read as one row.
        s.transform.Find("B")!.GetComponent<LayoutRect>()!.anchoredPosition = new Vector2(0, 330);
        Assert.Equal("ABCDEF", Order(s));

        s.transform.Find("C")!.gameObject.SetActive(false);
        s.transform.Find("E")!.GetComponent<Button>()!.interactable = false;
        Assert.Equal("ABDF", Order(s));

        s.order = [s.transform.Find("F")!.GetComponent<Button>()!, s.transform.Find("A")!.GetComponent<Button>()!];
        Assert.Equal("FABD", Order(s));
    }

    [Fact]
    public void Tab_shows_the_ring_first_then_steps_and_wraps_and_enter_presses_the_focused_button()
    {
        Grid();
        Frames(1);
        Assert.Null(Focused);
        Key(KeyCode.Tab);
        Frames(1);
        Assert.Equal("A", Focused); // the first key only shows where the focus is
        Key(KeyCode.Tab);
        Key(KeyCode.Tab);
        Frames(1);
        Assert.Equal("C", Focused); // two keys between frames: both count
        Key(KeyCode.Tab, KeyModifiers.Shift);
        Key(KeyCode.Tab, KeyModifiers.Shift);
        Key(KeyCode.Tab, KeyModifiers.Shift);
        Frames(1);
        Assert.Equal("F", Focused); // back past the first wraps to the last
        Key(KeyCode.Enter);
        Key(KeyCode.Space);
        Frames(1);
        Assert.Equal(new[] { "F", "F" }, clicks);
        // A held Enter repeating does not press again and again.
        Input.Enqueue(new KeyEvent(KeyCode.Enter, true, repeat: true));
        Frames(1);
        Assert.Equal(2, clicks.Count);
    }

    [Theory]
    [InlineData("E", KeyCode.Right, "F")]
    [InlineData("E", KeyCode.Left, "D")]
    [InlineData("E", KeyCode.Up, "B")]
    [InlineData("E", KeyCode.Down, "F")] // nothing below: one step on in the order
    [InlineData("D", KeyCode.Up, "A")] // straight up beats the nearer one off to the side
    [InlineData("A", KeyCode.Left, "F")] // nothing to the left: one step back, wrapping
    public void Arrows_go_to_the_nearest_button_that_way(string from, KeyCode key, string expected)
    {
        FocusScope s = Grid();
        Key(KeyCode.Tab);
        Frames(1);
        s.focused = s.transform.Find(from)!.GetComponent<Button>();
        Key(key);
        Frames(1);
        Assert.Equal(expected, Focused);
    }

    [Fact]
    public void Only_the_topmost_screen_takes_keys_and_the_one_below_keeps_its_focus()
    {
        FocusScope bar = Grid();
        var closed = new List<string>();
        bar.onCancel.AddListener(() => closed.Add("bar"));
        FocusScope dialog = Screen("Dialog");
        Btn(dialog, "Ok", -150, 0);
        Btn(dialog, "Cancel", 150, 0);
        dialog.onCancel.AddListener(() =>
        {
            closed.Add("dialog");
            dialog.gameObject.SetActive(false);
        });
        dialog.gameObject.SetActive(false);

        Key(KeyCode.Tab);
        Key(KeyCode.Right);
        Frames(1);
        Assert.Equal("B", Focused);

        dialog.gameObject.SetActive(true);
        Frames(1);
        Assert.Equal("Ok", Focused); // the new top screen shows its first button at once
        Key(KeyCode.Tab);
        Key(KeyCode.Enter);
        Frames(1);
        Assert.Equal(new[] { "Cancel" }, clicks);

        Key(KeyCode.Escape);
        Frames(1);
        Assert.Equal(new[] { "dialog" }, closed);
        Assert.Equal("B", Focused); // back on the bar where it was
        Key(KeyCode.Escape);
        Frames(1);
        Assert.Equal(new[] { "dialog", "bar" }, closed);
    }

    [Fact]
    public void A_screen_without_buttons_on_top_holds_the_keys()
    {
        Grid();
        Screen("Loading");
        Key(KeyCode.Tab);
        Key(KeyCode.Enter);
        Frames(1);
        Assert.Null(Focused);
        Assert.Empty(clicks);
    }

    [Fact]
    public void The_focused_button_going_away_moves_the_focus_to_the_first()
    {
        FocusScope s = Grid();
        Key(KeyCode.Tab);
        Key(KeyCode.Tab);
        Frames(1);
        Assert.Equal("B", Focused);
        s.transform.Find("B")!.gameObject.SetActive(false);
        Frames(1);
        Assert.Null(Focused); // no ring over a button that is gone
        Key(KeyCode.Right);
        Frames(1);
        Assert.Equal("A", Focused);
    }

    [Fact]
    public void A_pad_moves_presses_and_goes_back_like_the_keys()
    {
        FocusScope s = Grid();
        int back = 0;
        s.onCancel.AddListener(() => back++);
        PadState Pad(PadButtons b, float x = 0, float y = 0) => new(b, new Vector2(x, y));

        GamePadInput.Feed(Pad(PadButtons.DPadDown)); // shows the ring on A
        GamePadInput.Feed(Pad(PadButtons.None));
        Frames(1);
        Assert.Equal("A", Focused);

        // The stick: past half way is one move, however long it is held; below a third lets go.
        GamePadInput.Feed(Pad(PadButtons.None, x: 0.6f));
        Frames(1);
        GamePadInput.Feed(Pad(PadButtons.None, x: 0.4f));
        Frames(1);
        Assert.Equal("B", Focused);
        GamePadInput.Feed(Pad(PadButtons.None, x: 0.2f));
        GamePadInput.Feed(Pad(PadButtons.None, x: 0.9f));
        Frames(1);
        Assert.Equal("C", Focused);

        GamePadInput.Feed(Pad(PadButtons.A));
        Frames(1);
        GamePadInput.Feed(Pad(PadButtons.None));
        Frames(1);
        Assert.Equal(new[] { "C" }, clicks); // held over two frames: one press
        GamePadInput.Feed(Pad(PadButtons.B));
        GamePadInput.Feed(Pad(PadButtons.None));
        Frames(1);
        Assert.Equal(1, back);
    }

    [Fact]
    public void The_ring_lies_over_the_focused_button_and_hides_when_the_pointer_presses()
    {
        Grid();
        var top = new SceneObject("Top");
        top.AddComponent<Canvas>().sortingOrder = 50;
        LayoutRect ringRect = Element(top.GetComponent<Canvas>()!, "Ring", Vector2.Zero);
        Image ringImage = ringRect.gameObject.AddComponent<Image>();
        FocusRing ring = ringRect.gameObject.AddComponent<FocusRing>();
        ring.margin = 20;
        Frames(2);
        Assert.False(ringImage.enabled);

        Key(KeyCode.Tab);
        Key(KeyCode.Right); // on B: 160 units wide at (0, 300), so 80 px at (270, 630) in the 540 x 960 screen
        Frames(2);
        Assert.True(ringImage.enabled);
        Rect r = ringRect.worldRect;
        Assert.Equal(new Vector2(270, 630), r.center);
        Assert.Equal(80 + 2 * 20 * SCALE, r.width, 3);

        Pointer(PointerEventKind.Down, new Vector2(10, 10));
        Pointer(PointerEventKind.Up, new Vector2(10, 10));
        Frames(2);
        Assert.False(ringImage.enabled);
        Assert.Null(Focused);
    }

    [Fact]
    public void A_pad_direction_held_down_repeats_like_a_held_arrow_key()
    {
        FocusScope s = Screen("Row");
        for (int i = 0; i < 6; i++)
            Btn(s, "B" + i, -450 + 180 * i, 0);
        GamePadInput.Feed(new PadState(PadButtons.None, default));
        Key(KeyCode.Tab); // shows the ring on B0
        Frames(1);
        // Held for one frame short of the delay: one move; then the first repeat, and one more every few frames.
        var right = new PadState(PadButtons.DPadRight, default);
        for (int i = 0; i < GamePadInput.REPEAT_DELAY; i++)
        {
            GamePadInput.Feed(right);
            Frames(1);
        }
        Assert.Equal("B1", Focused);
        GamePadInput.Feed(right);
        Frames(1);
        Assert.Equal("B2", Focused);
        for (int i = 0; i < GamePadInput.REPEAT_EVERY; i++)
        {
            GamePadInput.Feed(right);
            Frames(1);
        }
        Assert.Equal("B3", Focused);
    }
}
