/*
 * Checks font reading, look-up and text measuring against real fonts at two fixed Linux paths, so
 * these tests need both fonts and fontconfig installed. The first tests compare TtcFace and
 * MappedFont with FontStashSharp's own reader, the next run FontFinder with real programs and
 * KeptFontFinder with counting fakes, and the last drive the static Fonts class through
 * UseForTests. The constructor subscribes Record to Log.LineWritten, and tests then judge the
 * logging by what has gathered in errors and lines. Fonts and the log event are static and outlive
 * a test, so Dispose has to undo both.
 */
using FontStashSharp;
using FontStashSharp.Interfaces;
using FontStashSharp.Rasterizers.StbTrueTypeSharp;
using RollHome.Engine;

namespace RollHome.Engine.Tests.Rendering;

public class FontTests : IDisposable
{
    internal const string LATIN = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    internal const string CHINESE = "/usr/share/fonts/truetype/wqy/wqy-microhei.ttc";

    /// <summary>
    /// A subset of lines: Record puts an error line in both lists, under the one lock on lines.
    /// </summary>
    private readonly List<string> errors = [];
    private readonly List<string> lines = [];
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's files
    /// here.
    /// </summary>
    private readonly string scratch = Directory.CreateTempSubdirectory("rollhome-fonts-").FullName;

    /// <summary>
    /// The event is static: without the matching removal in Dispose it would keep this instance
    /// alive and go on recording the lines of later tests.
    /// </summary>
    public FontTests() => Log.LineWritten += Record;

    public void Dispose()
    {
        Log.LineWritten -= Record;
        // Puts the static font state back, so that the faces one test chose do not carry over into
        // the next. It comes before the delete because some tests point Fonts at files in scratch.
        Fonts.UseForTests(null);
        Directory.Delete(scratch, recursive: true);
    }

    private void Record(LogLevel level, string line)
    {
        lock (lines)
            lines.Add(line);
        if (level == LogLevel.Error)
            errors.Add(line);
    }

    /// <summary>The width of "中" in a font made of these bytes alone, with missing glyphs measuring zero.</summary>
    private static float HanWidth(byte[] font, float size)
    {
        // With a default character set, FontStashSharp would measure that character in place of a
        // missing one, and a font without Chinese could pass for one that has it.
        using var system = new FontSystem { DefaultCharacter = null };
        system.AddFont(font);
        return system.GetFont(size).MeasureString("中").X;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void EachFaceOfTheCollectionBecomesAFontThatDrawsChinese(int face)
    {
        byte[] font = TtcFace.Extract(File.ReadAllBytes(CHINESE), face);

        // An ideograph is nearly as wide as the pixel size (which spans ascent to descent, a little over an em);
        // a missing glyph would measure zero.
        Assert.InRange(HanWidth(font, 32), 24, 34);
        // The control for the check above: the Latin font lacks the ideograph, so zero here shows
        // that HanWidth can tell a missing glyph from a drawn one.
        Assert.Equal(0, HanWidth(File.ReadAllBytes(LATIN), 32));
    }

    [Theory]
    [InlineData(LATIN, 0)]
    [InlineData(CHINESE, 0)]
    [InlineData(CHINESE, 1)]
    public void AFaceReadFromItsMappedFileMeasuresAndDrawsAsTheLibrarysOwnReader(string file, int face)
    {
        // The two readers get the same face by different ways: the mapped one opens the file and
        // picks the face by its index, the library's one is given the bytes that TtcFace extracts.
        using var mapped = MappedFont.Open(new FontFace(file, face));
        using IFontSource loaded = new StbTrueTypeSharpLoader(new StbTrueTypeSharpSettings()).Load(TtcFace.Extract(File.ReadAllBytes(file), face));

        // Lives outside the size loop, so the first glyph at size 24 is kerned against the last
        // one at size 9. A character without a glyph is skipped and leaves this as it was, so
        // kerning pairs join glyphs that exist.
        int? previous = null;
        foreach (int size in new[] { 9, 24, 77 })
        {
            mapped.GetMetricsForSize(size, out int ascent, out int descent, out int line);
            loaded.GetMetricsForSize(size, out int wantAscent, out int wantDescent, out int wantLine);
            Assert.Equal((wantAscent, wantDescent, wantLine), (ascent, descent, line));
            foreach (char c in "AVWaTo.j 滚回家开始Ü")
            {
                int? glyph = mapped.GetGlyphId(c);
                Assert.Equal(loaded.GetGlyphId(c), glyph);
                // Both readers have just agreed that the glyph is missing (the Latin font has no
                // Chinese), so there is nothing more to compare for this character.
                if (glyph is not int g)
                    continue;
                mapped.GetGlyphMetrics(g, size, out int advance, out int x0, out int y0, out int x1, out int y1);
                loaded.GetGlyphMetrics(g, size, out int wantAdvance, out int wx0, out int wy0, out int wx1, out int wy1);
                Assert.Equal((wantAdvance, wx0, wy0, wx1, wy1), (advance, x0, y0, x1, y1));
                // The stride is wider than the glyph and drawing starts at byte 5, so ignoring
                // either one shows up. For a glyph 10 wide and 12 high the stride is 13, the
                // buffer holds 13 * 12 + 5 = 161 bytes and row 2 starts at 5 + 2 * 13 = 31.
                int w = x1 - x0, h = y1 - y0, stride = w + 3;
                // A space has an empty box, so there is no bitmap to draw, though its metrics and
                // kerning are still compared.
                if (w > 0 && h > 0)
                {
                    byte[] drawn = new byte[stride * h + 5], wanted = new byte[stride * h + 5];
                    mapped.RasterizeGlyphBitmap(g, size, drawn, 5, w, h, stride);
                    loaded.RasterizeGlyphBitmap(g, size, wanted, 5, w, h, stride);
                    // Compares the whole buffer, the 5 bytes in front and the 3 spare bytes of
                    // each row included, so a stray write outside the glyph fails too.
                    Assert.Equal(wanted, drawn);
                    // Two blank bitmaps would also be equal; this makes sure that something was
                    // drawn.
                    Assert.Contains(drawn, b => b != 0);
                }
                if (previous is int p)
                    Assert.Equal(loaded.GetGlyphKernAdvance(p, g, size), mapped.GetGlyphKernAdvance(p, g, size));
                previous = glyph;
            }
        }
        // Equal kerning would prove little if both readers returned zero for all pairs, so a pair
        // known to kern in this font must give a value other than zero.
        if (file == LATIN)
            Assert.NotEqual(0, mapped.GetGlyphKernAdvance(mapped.GetGlyphId('A')!.Value, mapped.GetGlyphId('V')!.Value, 77));
    }

    [Fact]
    public void AnEmptyFontFileIsRefusedWhenMapped()
    {
        // .NET will not map a file of zero length and throws an ArgumentException; the test asks
        // for InvalidDataException instead, as for other bad font files.
        string empty = Path.Combine(scratch, "empty.ttf");
        File.WriteAllBytes(empty, []);
        Assert.Contains("empty", Assert.Throws<InvalidDataException>(() => MappedFont.Open(new FontFace(empty, 0))).Message);
    }

    [Fact]
    public void APlainFontComesBackAsItIs()
    {
        byte[] ttf = File.ReadAllBytes(LATIN);
        // Same, not Equal: a font that is no collection must come back as the very array passed
        // in, without a copy.
        Assert.Same(ttf, TtcFace.Extract(ttf, 0));
    }

    /// <summary>
    /// Each row names a way to make the bytes, the face index to ask for, and a fragment that the
    /// error message must contain. The names are resolved by the switch in the test below.
    /// </summary>
    public static TheoryData<string, int, string> BadFonts => new()
    {
        { "empty", 0, "only 0 bytes" },
        { "text", 0, "not a TrueType/OpenType font or collection" },
        { "ttc-cut-in-header", 0, "header is damaged" },
        { "ttc-cut-in-tables", 0, "runs past the end of the file" },
        { "ttc-cut-in-tables", 1, "runs past the end of the file" },
        { "ttc", 2, "face 2 is out of range: the collection has 2 faces" },
        { "ttc", -1, "face -1 is out of range" },
        { "ttf-cut", 0, "runs past the end of the file" },
        { "ttf", 1, "only face 0" },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void ABrokenFileOrAMissingFaceIsRefusedWithAClearMessage(string file, int index, string message)
    {
        byte[] ttc = File.ReadAllBytes(CHINESE);
        byte[] ttf = File.ReadAllBytes(LATIN);
        // The cuts hit different stages. A collection starts with 12 fixed bytes and then 4-byte
        // face offsets, so 14 bytes end inside the first offset, while 200,000 bytes keep the
        // header but lose table data. The last arm serves "ttf", but a misspelt name would land
        // there too and get an intact font.
        byte[] bytes = file switch
        {
            "empty" => [],
            "text" => "<html>not found</html>"u8.ToArray(),
            "ttc-cut-in-header" => ttc[..14],
            "ttc-cut-in-tables" => ttc[..200_000],
            "ttc" => ttc,
            "ttf-cut" => ttf[..50_000],
            _ => ttf,
        };

        var e = Assert.Throws<InvalidDataException>(() => TtcFace.Extract(bytes, index));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void TheFinderNamesTheInstalledLatinAndChineseFaces()
    {
        var finder = new FontFinder();
        // FontFace compares by value, so path and face index must both match; another font
        // installed and preferred on the machine would fail this test.
        Assert.Equal(new FontFace(LATIN, 0), finder.FindLatin());
        Assert.Equal(new FontFace(CHINESE, 0), finder.FindChinese());
    }

    [Theory]
    [InlineData("rollhome-no-such-program")] // not installed
    [InlineData("false")] // fails
    [InlineData("echo")] // answers, but names no font
    public void AFinderWithoutAUsableAnswerFindsNothing(string program)
    {
        // The name given is the program the finder runs. A missing program, a failing exit code
        // and output that names no font must each end in null, not in an exception.
        var finder = new FontFinder(program);
        Assert.Null(finder.FindLatin());
        Assert.Null(finder.FindChinese());
    }

    /// <summary>Answers as told and counts how often it was asked.</summary>
    private sealed class CountingFinder(FontFace? latin, FontFace? chinese) : IFontFinder
    {
        /// <summary>
        /// A field and not a property, because Interlocked.Increment needs a reference to it. Both
        /// look-ups share the one count.
        /// </summary>
        public int asked;

        public FontFace? FindLatin()
        {
            Interlocked.Increment(ref asked);
            return latin;
        }

        public FontFace? FindChinese()
        {
            Interlocked.Increment(ref asked);
            return chinese;
        }
    }

    [Fact]
    public void AKeptLookUpIsTakenWithoutAskingUntilItsFontFileChangesOrGoes()
    {
        string font = Path.Combine(scratch, "Latin.ttf"), kept = Path.Combine(scratch, Fonts.KEPT_FILE);
        File.Copy(LATIN, font);
        var face = new FontFace(font, 0);
        var first = new CountingFinder(face, new FontFace(CHINESE, 0));
        // Two separate finders share one file, so the second must add its Chinese answer without
        // losing the Latin one; the look-up further down reads both back. Two questions in all
        // means one for each language.
        Assert.Equal((face, new FontFace(CHINESE, 0)), (new KeptFontFinder(first, kept).FindLatin(), new KeptFontFinder(first, kept).FindChinese()));
        Assert.Equal(2, first.asked);

        // A later start is answered from the file: this finder would say something else, and is never asked.
        var later = new CountingFinder(new FontFace(LATIN, 0), null);
        var again = new KeptFontFinder(later, kept);
        Assert.Equal((face, new FontFace(CHINESE, 0)), (again.FindLatin(), again.FindChinese()));
        Assert.Equal(0, later.asked);

        // The font file rewritten (an upgrade of the package): fontconfig is asked again, and its answer kept.
        File.AppendAllText(font, "x");
        Assert.Equal(new FontFace(LATIN, 0), new KeptFontFinder(later, kept).FindLatin());
        Assert.Equal(1, later.asked);
        Assert.Contains(lines, l => l.Contains($"{font} is gone or changed"));
        // This finder would answer null, so a face can only have come from the file that the
        // look-up before it rewrote.
        Assert.Equal(new FontFace(LATIN, 0), new KeptFontFinder(new CountingFinder(null, null), kept).FindLatin());

        // A kept face whose file is gone is not used either.
        File.Delete(kept);
        File.Copy(LATIN, font, overwrite: true);
        Assert.Equal(face, new KeptFontFinder(new CountingFinder(face, null), kept).FindLatin());
        File.Delete(font);
        var gone = new CountingFinder(null, null);
        Assert.Null(new KeptFontFinder(gone, kept).FindLatin());
        Assert.Equal(1, gone.asked);
    }

    [Fact]
    public void NoFontFoundIsNeverKept()
    {
        string kept = Path.Combine(scratch, Fonts.KEPT_FILE);
        Assert.Null(new KeptFontFinder(new CountingFinder(null, null), kept).FindChinese());
        // Installed since: found on the next start.
        var installed = new CountingFinder(null, new FontFace(CHINESE, 0));
        // A second finder over the same path stands for the next start. Had the null been kept, it
        // would answer null here and the count below would stay at 0.
        Assert.Equal(new FontFace(CHINESE, 0), new KeptFontFinder(installed, kept).FindChinese());
        Assert.Equal(1, installed.asked);
    }

    [Theory]
    [InlineData("not a kept look-up at all")]
    [InlineData("latin\t/usr/share/fonts/x.ttf\t0\t5")] // a field short
    [InlineData("latin\t/usr/share/fonts/x.ttf\t-1\t5\t5")] // no such face
    [InlineData("latin\t/usr/share/fonts/x.ttf\t0\tlong\t5")]
    [InlineData("latin\ta\t0\t1\t1\nlatin\tb\t0\t1\t1")] // said twice
    [InlineData("serif\t/usr/share/fonts/x.ttf\t0\t5\t5")] // a kind it never writes
    public void ADamagedKeptLookUpIsSaidAndAskedAgainThenWrittenWhole(string content)
    {
        // Each case spoils one rule of the format: five fields divided by tabs, a face index of
        // zero or more, numbers where numbers belong, a known kind, and no kind given twice.
        string kept = Path.Combine(scratch, Fonts.KEPT_FILE);
        File.WriteAllText(kept, content);
        var asked = new CountingFinder(new FontFace(LATIN, 0), null);
        Assert.Equal(new FontFace(LATIN, 0), new KeptFontFinder(asked, kept).FindLatin());
        Assert.Equal(1, asked.asked);
        Assert.Contains(lines, l => l.Contains($"the kept look-up {kept} is damaged"));

        var later = new CountingFinder(null, null);
        // The null finder shows that the damaged file was replaced with a good one: the answer
        // comes from the file and the count stays at 0.
        Assert.Equal(new FontFace(LATIN, 0), new KeptFontFinder(later, kept).FindLatin());
        Assert.Equal(0, later.asked);
    }

    [Fact]
    public void AFontWithoutChineseDoesNotCountAsTheChineseFace()
    {
        // fontconfig always names a best match; with only DejaVu to choose from, it names DejaVu for Chinese too.
        string conf = Path.Combine(scratch, "fonts.conf");
        File.WriteAllText(conf, $"""
            <?xml version="1.0"?>
            <fontconfig><dir>/usr/share/fonts/truetype/dejavu</dir><cachedir>{scratch}/cache</cachedir></fontconfig>
            """);
        string? before = Environment.GetEnvironmentVariable("FONTCONFIG_FILE");
        // The variable reaches the look-up program because a child process inherits it. It belongs
        // to the whole process, so the finally block puts the old value back even when an assert
        // fails.
        Environment.SetEnvironmentVariable("FONTCONFIG_FILE", conf);
        try
        {
            var finder = new FontFinder();
            // Shows that the narrowed configuration works, so the null for Chinese means the face
            // was turned down and not that the look-up failed.
            Assert.NotNull(finder.FindLatin());
            Assert.Null(finder.FindChinese());
        }
        finally
        {
            Environment.SetEnvironmentVariable("FONTCONFIG_FILE", before);
        }
    }

    [Fact]
    public void BothFacesTogetherMeasureLatinAndChineseWithoutAGraphicsDevice()
    {
        Fonts.UseForTests(new FontFace(LATIN, 0), new FontFace(CHINESE, 0));

        Assert.NotNull(Fonts.Get(32));
        Assert.True(Fonts.HasChinese);
        float hello = Fonts.Measure("Hello", 32).X;
        Assert.True(hello > 0);
        Assert.True(Fonts.Measure("Hello world", 32).X > hello);
        // Two ideographs, so twice the range of 24 to 34 accepted for one at this size.
        Assert.InRange(Fonts.Measure("中文", 32).X, 48, 68);
        Assert.Equal(Fonts.Get(32)!.LineHeight, Fonts.Measure("中文", 32).Y);
        Assert.Empty(errors);
    }

    [Fact]
    public void SizesRoundToWholePixelsSoAnAnimatedScaleReusesItsGlyphs()
    {
        Fonts.UseForTests(new FontFace(LATIN, 0), new FontFace(CHINESE, 0));

        // 20.3 and 19.7 both round to 20 and must give the same font object. Large sizes stop at
        // MAX_SIZE, while 0.2 rounds to 0 and gives no font, as NaN does. A negative size measures
        // as zero and does not throw.
        Assert.Same(Fonts.Get(20), Fonts.Get(20.3f));
        Assert.Same(Fonts.Get(20), Fonts.Get(19.7f));
        Assert.Equal(Fonts.MAX_SIZE, Fonts.Get(5000)!.FontSize);
        Assert.Null(Fonts.Get(0.2f));
        Assert.Null(Fonts.Get(float.NaN));
        Assert.Equal(System.Numerics.Vector2.Zero, Fonts.Measure("Play", -3));
    }

    [Fact]
    public void WithoutAChineseFontOneErrorIsLoggedAndLatinTextCarriesOn()
    {
        Fonts.UseForTests(new FontFace(LATIN, 0), null);

        // Three rounds stand for three frames: text is asked for again and again, yet the missing
        // font may be logged just once.
        for (int frame = 0; frame < 3; frame++)
        {
            Assert.NotNull(Fonts.Get(24));
            Assert.True(Fonts.Measure("Play", 24).X > 0);
        }

        Assert.False(Fonts.HasChinese);
        string error = Assert.Single(errors);
        Assert.Contains("Chinese text will not show", error);
        Assert.Contains("fonts-wqy-microhei", error);
    }

    [Fact]
    public void AChineseFileThatCannotBeReadIsOneErrorToo()
    {
        string broken = Path.Combine(scratch, "broken.ttc");
        // The file exists but is cut to 1000 bytes, so the failure comes from reading it and not
        // from finding it. The one error must name the path as well as the package to install.
        File.WriteAllBytes(broken, File.ReadAllBytes(CHINESE)[..1000]);
        Fonts.UseForTests(new FontFace(LATIN, 0), new FontFace(broken, 0));

        Assert.NotNull(Fonts.Get(24));
        Assert.False(Fonts.HasChinese);
        string error = Assert.Single(errors);
        Assert.Contains(broken, error);
        Assert.Contains("fonts-wqy-microhei", error);
    }

    [Fact]
    public void WithNoFontAtAllOneErrorIsLoggedAndTextIsNotDrawn()
    {
        // Passes a finder in place of faces, so both look-ups run and fail; that must still add up
        // to one error, not one for each language.
        Fonts.UseForTests(new FontFinder("rollhome-no-such-program"));

        for (int frame = 0; frame < 3; frame++)
        {
            Assert.Null(Fonts.Get(24));
            Assert.Equal(System.Numerics.Vector2.Zero, Fonts.Measure("Play", 24));
        }

        Assert.Single(errors);
        Assert.Contains("no text will be drawn", errors[0]);
    }

    [Fact]
    public void OneCollectionFoundForBothLanguagesIsEnough()
    {
        // The same face serves both languages, so Latin text is drawn from the Chinese collection
        // and no error is due.
        Fonts.UseForTests(new FontFace(CHINESE, 0), new FontFace(CHINESE, 0));

        Assert.True(Fonts.HasChinese);
        Assert.True(Fonts.Measure("Play 开始", 24).X > 0);
        Assert.Empty(errors);
    }
}
