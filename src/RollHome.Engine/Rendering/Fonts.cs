using FontStashSharp;
using NumVector2 = System.Numerics.Vector2;

namespace RollHome.Engine;

/// <summary>
/// The game's one font: the system's Latin face first and its Chinese face second, so each glyph comes from
/// the first face that has it (a glyph no face has would vanish without a word, hence the order).
/// <para>Built on first use. A missing Chinese font is logged once and the game runs on with Latin text; with
/// no font at all it is logged once and <see cref="Get"/> returns null, so text is simply not drawn. Nothing
/// here throws at the caller.</para>
/// <para>Measuring needs no graphics device: glyph metrics come from the font data, and glyph images are only
/// rendered into the atlas when text is drawn, so the headless host measures exactly what the window shows.</para>
/// </summary>
public static class Fonts
{
    private static readonly object gate = new();
    private static IFontFinder finder = new FontFinder();
    private static FontSystem? system;
    private static bool built;
    private static bool hasChinese;

    /// <summary>Whether a Chinese face was found and loaded (builds the font if it is not built yet).</summary>
    public static bool HasChinese
    {
        get
        {
            Build();
            return hasChinese;
        }
    }

    /// <summary>
    /// The font at a size in pixels, rounded to whole pixels and at most <see cref="MAX_SIZE"/>; null when no
    /// font could be loaded or the size rounds below one pixel. Every distinct size gets its own glyphs in the
    /// atlas, so without the rounding a label whose scale animates would fill the atlas with sizes seen for
    /// one frame each.
    /// </summary>
    public static SpriteFontBase? Get(float pixelSize)
    {
        FontSystem? fonts = Build();
        if (fonts == null || !(pixelSize >= 0.5f))
            return null;
        return fonts.GetFont(MathF.Min(MathF.Round(pixelSize), MAX_SIZE));
    }

    /// <summary>The largest size drawn: a glyph of this size still fits an atlas page with room to spare.</summary>
    public const float MAX_SIZE = 256;

    /// <summary>
    /// The side of an atlas page, in pixels. The game's text is at most about 90 pixels high even in a
    /// 1080 x 1920 window; a 1024-pixel page was 4 MB of texture, mostly empty, where this one is 1 MB (a
    /// software renderer holds it in the game's own memory). Glyphs that fill a page go on to a next one.
    /// </summary>
    public const int ATLAS_PAGE = 512;

    /// <summary>
    /// The width of a run of text (its advance, trailing spaces included; the widest line when it holds
    /// line breaks) and the height of one line, in pixels, at the size <see cref="Get"/> draws with. Zero when
    /// no font is available.
    /// </summary>
    public static NumVector2 Measure(string text, float pixelSize)
    {
        SpriteFontBase? font = Get(pixelSize);
        if (font == null)
            return NumVector2.Zero;
        float width = string.IsNullOrEmpty(text) ? 0 : font.MeasureString(text).X;
        return new NumVector2(width, font.LineHeight);
    }

    /// <summary>
    /// Drops the built font and takes its faces from <paramref name="fonts"/> from now on (null: the system's
    /// fontconfig again). The next <see cref="Get"/> or <see cref="Measure"/> builds afresh.
    /// </summary>
    public static void UseForTests(IFontFinder? fonts)
    {
        lock (gate)
        {
            system?.Dispose();
            system = null;
            built = false;
            hasChinese = false;
            finder = fonts ?? new FontFinder();
        }
    }

    /// <summary>
    /// Keeps the system's answer in <paramref name="folder"/> (the window host gives the data folder) and asks
    /// fontconfig only when that answer is missing or out of date. Takes effect unless the font is built already.
    /// </summary>
    public static void KeepLookUpIn(string folder)
    {
        lock (gate)
            if (!built)
                finder = new KeptFontFinder(new FontFinder(), Path.Combine(folder, KEPT_FILE));
    }

    /// <summary>The file beside the saves that holds the kept font look-up.</summary>
    public const string KEPT_FILE = "fonts.lookup";

    /// <summary>Runs with these font files (either may be null) in place of the system's.</summary>
    public static void UseForTests(FontFace? latin, FontFace? chinese) => UseForTests(new FixedFinder(latin, chinese));

    private static FontSystem? Build()
    {
        if (Volatile.Read(ref built))
            return system;
        lock (gate)
        {
            if (!built)
            {
                system = Load(finder, out hasChinese);
                Volatile.Write(ref built, true);
            }
            return system;
        }
    }

    /// <summary>Builds the font from the finder's faces; every way of failing ends in exactly one error line.</summary>
    private static FontSystem? Load(IFontFinder from, out bool chinese)
    {
        // Two look-ups, each a fontconfig run at worst: side by side.
        Task<FontFace?> han = Task.Run(from.FindChinese);
        FontFace? latinFace = from.FindLatin();
        FontFace? hanFace = han.GetAwaiter().GetResult();
        var fonts = new FontSystem(MappedFont.Settings(ATLAS_PAGE));

        string latinProblem = "no Latin font found";
        bool latin = latinFace is { } l && Add(fonts, l, out latinProblem);
        string hanProblem = "no Chinese font found";
        if (hanFace != null && hanFace == latinFace)
        {
            // One face covers both languages (a system with only the Chinese collection): add it once.
            chinese = latin;
            hanProblem = latinProblem;
        }
        else
        {
            chinese = hanFace is { } c && Add(fonts, c, out hanProblem);
        }

        if (!latin && !chinese)
        {
            fonts.Dispose();
            Log.Error($"fonts: {latinProblem}; {hanProblem}; so no text will be drawn. Install the Debian packages fonts-dejavu-core and fonts-wqy-microhei");
            return null;
        }
        if (!chinese)
            Log.Error($"fonts: {hanProblem}, so Chinese text will not show. Install the Debian package fonts-wqy-microhei");
        else if (!latin && latinFace != null)
            Log.Error($"fonts: {latinProblem}; Latin text is drawn with the Chinese font");
        return fonts;
    }

    /// <summary>Adds one face to the font; false, with the reason, when its file cannot be read or opened.</summary>
    private static bool Add(FontSystem fonts, FontFace face, out string problem)
    {
        problem = "";
        try
        {
            MappedFont.Open(face).AddTo(fonts);
            return true;
        }
        catch (Exception e)
        {
            // Besides I/O and format errors, the rasterizer reports a face it cannot open with a bare Exception.
            problem = $"cannot use {face.file} (face {face.index}): {e.Message}";
            return false;
        }
    }

    private sealed class FixedFinder(FontFace? latin, FontFace? chinese) : IFontFinder
    {
        public FontFace? FindLatin() => latin;

        public FontFace? FindChinese() => chinese;
    }
}
