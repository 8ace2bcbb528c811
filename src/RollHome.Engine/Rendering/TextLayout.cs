using System.Numerics;

namespace RollHome.Engine;

/// <summary>Where a block of text sits in its box: vertically upper/middle/lower, horizontally left/centre/right.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>One laid-out line: its text (trailing spaces dropped), where it starts from the box's top-left
/// corner (x to the right, y down, in pixels) and its width.</summary>
public readonly record struct TextLine(string text, Vector2 offset, float width);

/// <summary>
/// The lines of a text in its box, with the inputs they were made from so a label can tell, without
/// allocating, whether its cached layout still holds (<see cref="IsFor"/>).
/// </summary>
public sealed class TextLayoutResult
{
    public readonly string text;
    public readonly float pixelSize;
    public readonly float boxWidth;
    public readonly float boxHeight;
    public readonly TextAnchor anchor;
    public readonly bool wrap;
    public readonly float lineSpacing;
    public readonly float lineHeight;

    private readonly TextLine[] lineArray;

    /// <summary>The lines, top to bottom. A span, so walking them every frame allocates nothing.</summary>
    public ReadOnlySpan<TextLine> lines => lineArray;

    /// <summary>The width of the widest line and the height from the top of the first line to the bottom of the last.</summary>
    public readonly Vector2 size;

    internal TextLayoutResult(string text, float pixelSize, float boxWidth, float boxHeight, TextAnchor anchor, bool wrap,
        float lineSpacing, float lineHeight, TextLine[] lines, Vector2 size)
    {
        this.text = text;
        this.pixelSize = pixelSize;
        this.boxWidth = boxWidth;
        this.boxHeight = boxHeight;
        this.anchor = anchor;
        this.wrap = wrap;
        this.lineSpacing = lineSpacing;
        this.lineHeight = lineHeight;
        lineArray = lines;
        this.size = size;
    }

    /// <summary>Whether this layout was made from these inputs (the text compared by value).</summary>
    public bool IsFor(string text, float pixelSize, float boxWidth, float boxHeight, TextAnchor anchor, bool wrap, float lineSpacing) =>
        pixelSize == this.pixelSize && boxWidth == this.boxWidth && boxHeight == this.boxHeight && anchor == this.anchor
        && wrap == this.wrap && lineSpacing == this.lineSpacing && string.Equals(text, this.text, StringComparison.Ordinal);
}

/// <summary>
/// Breaks a label's text into lines and places them in its box. A pure function: the same inputs give the same
/// lines, so a label lays out only when its text, size or box changes and keeps the result between frames.
/// </summary>
public static class TextLayout
{
    /// <summary>Lays out with the game's font (<see cref="Fonts"/>) at <paramref name="pixelSize"/>.</summary>
    public static TextLayoutResult Layout(string text, float pixelSize, float boxWidth, float boxHeight, TextAnchor anchor,
        bool wrap, float lineSpacing) =>
        Layout(text, pixelSize, boxWidth, boxHeight, anchor, wrap, lineSpacing,
            run => Fonts.Measure(run, pixelSize).X, Fonts.Measure("", pixelSize).Y);

    /// <summary>
    /// Lays out <paramref name="text"/> in a box of <paramref name="boxWidth"/> by <paramref name="boxHeight"/>.
    /// <para>"\n" always starts a new line. With <paramref name="wrap"/> on and a positive box width, a line also
    /// breaks where the next piece would pass the box's right edge: English after a space (a word wider than the
    /// box breaks between characters), Chinese between any two characters, though never so that a closing mark
    /// like "，" or "。" starts a line. Trailing spaces are dropped from each line and do not count for alignment.
    /// Lines are <paramref name="lineSpacing"/> × <paramref name="lineHeight"/> apart. Text taller or wider than
    /// its box overflows it, keeping its alignment.</para>
    /// </summary>
    /// <param name="measure">The width of a run of text in pixels, at this size.</param>
    /// <param name="lineHeight">The height of one line of the font at this size.</param>
    public static TextLayoutResult Layout(string text, float pixelSize, float boxWidth, float boxHeight, TextAnchor anchor,
        bool wrap, float lineSpacing, Func<string, float> measure, float lineHeight)
    {
        ArgumentNullException.ThrowIfNull(measure);
        text ??= "";
        var broken = new List<(string text, float width)>();
        bool wrapping = wrap && boxWidth > 0;
        int start = 0;
        while (start <= text.Length && text.Length > 0)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            if (wrapping)
                Wrap(text, start, end, boxWidth, measure, broken);
            else
                broken.Add(Trimmed(text, start, end, measure));
            start = end + 1;
        }
        return Place(text, pixelSize, boxWidth, boxHeight, anchor, wrap, lineSpacing, lineHeight, broken);
    }

    private static TextLayoutResult Place(string text, float pixelSize, float boxWidth, float boxHeight, TextAnchor anchor,
        bool wrap, float lineSpacing, float lineHeight, List<(string text, float width)> broken)
    {
        float advance = lineHeight * lineSpacing;
        float height = broken.Count == 0 ? 0 : (broken.Count - 1) * advance + lineHeight;
        float width = 0;
        foreach (var line in broken)
            width = MathF.Max(width, line.width);

        float across = (int)anchor % 3 * 0.5f; // 0 left, 0.5 centre, 1 right
        float down = (int)anchor / 3 * 0.5f; // 0 upper, 0.5 middle, 1 lower
        float top = (boxHeight - height) * down;
        var lines = new TextLine[broken.Count];
        for (int i = 0; i < lines.Length; i++)
        {
            var (run, w) = broken[i];
            lines[i] = new TextLine(run, new Vector2((boxWidth - w) * across, top + i * advance), w);
        }
        return new TextLayoutResult(text, pixelSize, boxWidth, boxHeight, anchor, wrap, lineSpacing, lineHeight, lines,
            new Vector2(width, height));
    }

    /// <summary>
    /// Greedy wrapping of one paragraph [from, to): each line takes as many pieces as fit, a piece being a word
    /// with the spaces after it or a single Chinese character. Widths are measured on the whole candidate line,
    /// not summed, so kerning is counted as drawn.
    /// </summary>
    private static void Wrap(string text, int from, int to, float boxWidth, Func<string, float> measure,
        List<(string text, float width)> lines)
    {
        if (from == to)
        {
            lines.Add(("", 0));
            return;
        }
        int lineStart = from;
        int fitEnd = -1; // end of the last piece that fits on the current line, -1 while it holds none
        int pos = from;
        while (pos < to)
        {
            int pieceEnd = NextBreak(text, pos, to);
            var candidate = Trimmed(text, lineStart, pieceEnd, measure);
            if (candidate.width <= boxWidth)
            {
                fitEnd = pieceEnd;
                pos = pieceEnd;
                continue;
            }
            if (fitEnd >= 0)
            {
                lines.Add(Trimmed(text, lineStart, fitEnd, measure));
                lineStart = fitEnd;
                fitEnd = -1;
                continue; // the same piece starts the next line
            }
            // The piece alone is wider than the box: as many characters as fit, at least one.
            int cut = BreakWord(text, lineStart, pieceEnd, boxWidth, measure);
            lines.Add(Trimmed(text, lineStart, cut, measure));
            lineStart = cut;
            pos = cut;
        }
        if (lineStart < to)
            lines.Add(Trimmed(text, lineStart, to, measure));
    }

    /// <summary>The longest start of [from, to) that fits the width, cut between characters; one character at least.</summary>
    private static int BreakWord(string text, int from, int to, float boxWidth, Func<string, float> measure)
    {
        int fit = CharEnd(text, from, to);
        for (int next = CharEnd(text, fit, to); fit < to; next = CharEnd(text, fit, to))
        {
            if (Trimmed(text, from, next, measure).width > boxWidth)
                break;
            fit = next;
        }
        return fit;
    }

    /// <summary>The end of the piece starting at <paramref name="at"/>: where the next line break may fall.</summary>
    private static int NextBreak(string text, int at, int to)
    {
        int i = at;
        while (i < to && IsSpace(text[i]))
            i++; // spaces at the start of a paragraph stay with the first word
        while (i < to)
        {
            int next = CharEnd(text, i, to);
            if (next >= to)
                return to;
            if (IsSpace(text[next]))
            {
                while (next < to && IsSpace(text[next]))
                    next++;
                return next;
            }
            if ((IsCjk(text, i) || IsCjk(text, next)) && !NoLineStart(text[next]) && !NoLineEnd(text[next - 1]))
                return next;
            i = next;
        }
        return to;
    }

    /// <summary>The end of the character at <paramref name="i"/>, keeping a surrogate pair whole.</summary>
    private static int CharEnd(string text, int i, int to) =>
        i + 1 < to && char.IsHighSurrogate(text[i]) && char.IsLowSurrogate(text[i + 1]) ? i + 2 : i + 1;

    private static (string text, float width) Trimmed(string text, int from, int to, Func<string, float> measure)
    {
        while (to > from && IsSpace(text[to - 1]))
            to--;
        if (to == from)
            return ("", 0);
        string run = text.Substring(from, to - from);
        return (run, measure(run));
    }

    // A "\r" before a "\n" counts as a trailing space, so Windows line ends need no case of their own.
    private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\r';

    /// <summary>Chinese, Japanese and Korean characters, full-width forms and their punctuation: a line may break on either side.</summary>
    private static bool IsCjk(string text, int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
        {
            int cp = char.ConvertToUtf32(c, text[i + 1]);
            return cp is >= 0x20000 and <= 0x3FFFF; // the supplementary ideograph planes
        }
        return c is >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF' or >= '\uF900' and <= '\uFAFF'
            or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF';
    }

    // Closing marks stay at the end of the line before; opening marks stay with what they open.
    private static bool NoLineStart(char c) => "，。、；：！？）》」』】〉〕”’…·%,.;:!?)".Contains(c);

    private static bool NoLineEnd(char c) => "（《「『【〈〔“‘(".Contains(c);
}
