/*
 * Tests how TextLayout breaks text into lines and places them in a box. Most tests go through Lay,
 * which swaps the real font for Fixed, a measure of 10 pixels per UTF-16 unit, so that expected
 * widths can be worked out by hand. The last test uses the real fonts through the static Fonts
 * class and has to reset it afterwards.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Rendering;

public class TextLayoutTests
{
    private const float CHAR = 10; // every UTF-16 unit is 10 px wide in the fake font
    private const float LINE = 20;

    private static float Fixed(string run) => run.Length * CHAR;

    /// <summary>
    /// The size of 20 is passed on, but it does not affect the widths, since Fixed ignores it; line
    /// heights come from LINE times the spacing.
    /// </summary>
    private static TextLayoutResult Lay(string text, float width, bool wrap = true, TextAnchor anchor = TextAnchor.UpperLeft,
        float height = 100, float spacing = 1) =>
        TextLayout.Layout(text, 20, width, height, anchor, wrap, spacing, Fixed, LINE);

    /// <summary>
    /// An empty layout and a layout of one empty line both give "", so the case of no lines has a
    /// test of its own below.
    /// </summary>
    private static string Lines(TextLayoutResult layout) => string.Join("|", layout.lines.ToArray().Select(l => l.text));

    /// <summary>
    /// Divide the width by 10 for the units that fit. At 40 that is four: "a" stands alone, the
    /// long word starts a new line and is cut into very, long and word, and "b" would make "word b"
    /// 60 wide, so it moves down.
    /// </summary>
    public static TheoryData<string, float, bool, string> Breaks => new()
    {
        { "hello world", 200, true, "hello world" },
        { "hello world", 60, true, "hello|world" },
        { "hello world foo", 110, true, "hello world|foo" }, // exactly full still fits
        { "hello    world", 60, true, "hello|world" }, // the spaces stay behind at the break
        { "a verylongword b", 40, true, "a|very|long|word|b" },
        { "  indented text", 100, true, "  indented|text" },
        { "你好世界", 25, true, "你好|世界" },
        { "你好，世界。", 25, true, "你|好，|世|界。" }, // a closing mark never starts a line
        { "点击「开始」", 25, true, "点击|「开|始」" }, // nor does an opening mark end one
        { "Tap 开始游戏", 50, true, "Tap 开|始游戏" },
        { "\U00020000\U00020000", 30, true, "\U00020000|\U00020000" }, // a surrogate pair is one character
        { "one\ntwo", 200, true, "one|two" },
        { "a\n\nb", 200, true, "a||b" },
        { "line\n", 200, true, "line|" },
        { "x\r\ny", 200, true, "x|y" },
        { "one two\nthree", 30, false, "one two|three" }, // no wrap: lines only at "\n"
        { "hello world", 0, true, "hello world" }, // no width to wrap in
        { "hello world", -5, true, "hello world" },
        { "hello   ", 200, true, "hello" },
        { "", 200, true, "" },
    };

    [Theory]
    [MemberData(nameof(Breaks))]
    public void LinesBreakAtSpacesBetweenChineseCharactersAndAtNewlines(string text, float width, bool wrap, string expected)
    {
        var layout = Lay(text, width, wrap);

        Assert.Equal(expected, Lines(layout));
        // Without wrapping or a usable width nothing limits a line. A single character may be
        // wider than the box, as it cannot be broken further.
        if (width > 0 && wrap)
            Assert.All(layout.lines.ToArray(), l => Assert.True(l.width <= width || l.text.Length == 1, $"'{l.text}' is wider than the box"));
    }

    [Fact]
    public void AnEmptyTextHasNoLinesAndNoSize()
    {
        var layout = Lay("", 100);
        Assert.Equal(0, layout.lines.Length);
        Assert.Equal(Vector2.Zero, layout.size);
    }

    /// <summary>
    /// The height of 50 is the 30 to the second line plus its own 20. For MiddleCenter the first
    /// line starts at x = (100 - 20) / 2 = 40 and y = (100 - 50) / 2 = 25, the second at x = 30 and
    /// y = 55.
    /// </summary>
    public static TheoryData<TextAnchor, float, float, float, float> Anchors => new()
    {
        // "ab" (20 px) over "abcd" (40 px) in a 100 x 100 box, lines 30 px apart: 50 px tall in all.
        { TextAnchor.UpperLeft, 0, 0, 0, 30 },
        { TextAnchor.UpperCenter, 40, 0, 30, 30 },
        { TextAnchor.UpperRight, 80, 0, 60, 30 },
        { TextAnchor.MiddleLeft, 0, 25, 0, 55 },
        { TextAnchor.MiddleCenter, 40, 25, 30, 55 },
        { TextAnchor.LowerCenter, 40, 50, 30, 80 },
        { TextAnchor.LowerRight, 80, 50, 60, 80 },
    };

    [Theory]
    [MemberData(nameof(Anchors))]
    public void EachLineIsPlacedByTheAnchorFromTheTopLeftCorner(TextAnchor anchor, float x0, float y0, float x1, float y1)
    {
        // Trailing spaces on the first line must not push it off centre.
        var layout = Lay("ab   \nabcd", 100, anchor: anchor, spacing: 1.5f);

        Assert.Equal(new Vector2(40, 50), layout.size);
        Assert.Equal(new Vector2(x0, y0), layout.lines[0].offset);
        Assert.Equal(new Vector2(x1, y1), layout.lines[1].offset);
    }

    [Fact]
    public void TextTallerThanItsBoxOverflowsEvenlyWhenCentred()
    {
        // Four lines of 20 make 80 in a box of 40, so the text starts at (40 - 80) / 2 = -20. The
        // last line starts at 40 and ends at 60, which leaves 20 over at each end.
        var layout = Lay("a\nb\nc\nd", 100, anchor: TextAnchor.MiddleCenter, height: 40);

        Assert.Equal(-20, layout.lines[0].offset.Y);
        Assert.Equal(40, layout.lines[3].offset.Y);
    }

    [Fact]
    public void ALayoutKnowsWhichInputsItWasMadeFrom()
    {
        var layout = Lay("hello world", 60);

        // The new string is another object with the same characters, so the text must be compared
        // by content. The checks below change one input at a time.
        Assert.True(layout.IsFor(new string("hello world"), 20, 60, 100, TextAnchor.UpperLeft, true, 1));
        Assert.False(layout.IsFor("hello world!", 20, 60, 100, TextAnchor.UpperLeft, true, 1));
        Assert.False(layout.IsFor("hello world", 20, 61, 100, TextAnchor.UpperLeft, true, 1));
        Assert.False(layout.IsFor("hello world", 20, 60, 100, TextAnchor.MiddleCenter, true, 1));
    }

    [Fact]
    public void WithTheRealFontsEveryWrappedLineFitsItsBox()
    {
        Fonts.UseForTests(new FontFace(FontTests.LATIN, 0), new FontFace(FontTests.CHINESE, 0));
        try
        {
            const string text = "Roll the ball home. 把球滚回家，收集所有星星！Three stars await.";
            // No measure is passed here, so the widths come from Fonts and the faces must be set
            // beforehand.
            var layout = TextLayout.Layout(text, 28, 180, 400, TextAnchor.UpperLeft, true, 1);

            Assert.True(layout.lines.Length >= 4);
            Assert.All(layout.lines.ToArray(), l => Assert.InRange(l.width, 1, 180));
            // Spaces are dropped at breaks, so they are taken out on both sides; any other
            // character lost, doubled or moved would fail.
            Assert.Equal(text.Replace(" ", ""), string.Concat(layout.lines.ToArray().Select(l => l.text)).Replace(" ", ""));
            // With a spacing of 1 the second line starts exactly one line height down, which is
            // the height that even an empty text measures.
            Assert.Equal(Fonts.Measure("", 28).Y, layout.lines[1].offset.Y);
        }
        finally
        {
            Fonts.UseForTests(null);
        }
    }
}
