/*
 * Pins down the pure text functions that stand between a downloaded catalogue and the file system
 * or the network. They turn a path into a cache file name, strip white space, resolve backslash
 * escapes, judge file names, build request addresses and parse the catalogue. The functions are
 * static and the tests need no device or server, so a case is one input and its expected output,
 * with null standing for a refusal.
 */
using RollHome.Engine;

namespace RollHome.Tests.moregames;

/// <summary>The catalogue's text rules: file names, cleaning, escapes, and which addresses may be fetched.</summary>
public class CatalogueTextTests
{
    /// <summary>
    /// The question mark must come after at least one character of the name. In "img/?x" it
    /// directly follows the slash, so cutting there would leave nothing and "?x" is kept whole.
    /// </summary>
    [Theory]
    [InlineData("jsons/android.json", "android.json")]
    [InlineData("img/ballgame.png?v=3", "ballgame.png")]
    [InlineData("ballgame.png", "ballgame.png")]
    [InlineData("img/?x", "?x")]
    [InlineData("http://cdn.example/a/b/c.png?x=1", "c.png")]
    public void A_file_name_is_what_follows_the_last_slash_up_to_a_later_question_mark(string path, string name) =>
        Assert.Equal(name, MoreGamesSever.TransURLName(path));

    /// <summary>
    /// Octal 777 is 511, or 0x1FF, and its low eight bits are 0xFF. In \1234 the digits 123 make
    /// 83, the letter S, and the 4 stays as text. Control escapes ignore case: \cj is character 10,
    /// the line feed.
    /// </summary>
    [Theory]
    [InlineData("abc", "abc")]
    [InlineData(@"a\u0041b", "aAb")]
    [InlineData(@"\x41\x7e", "A~")]
    [InlineData(@"\101\0x", "A\0x")]
    [InlineData(@"\777", "\u00FF")]           // the low 8 bits of the octal number
    [InlineData(@"\1234", "S4")]              // three octal digits at most
    [InlineData(@"\a\b\e\f\n\r\t\v", "\a\b\u001B\f\n\r\t\v")]
    [InlineData(@"\cA\cj", "\u0001\n")]
    [InlineData(@"\/\\\""\.", "/\\\".")]
    [InlineData(@"\", null)]                  // a backslash at the end
    [InlineData(@"ab\", null)]
    [InlineData(@"\q", null)]                 // a letter with no meaning
    [InlineData(@"\8", null)]                 // a digit that is not octal
    [InlineData(@"\_", null)]
    [InlineData(@"\u12", null)]               // too few hex digits
    [InlineData(@"\x4", null)]
    [InlineData(@"\c1", null)]
    public void Escapes_resolve_by_the_table_and_anything_else_is_an_error(string text, string? expected)
    {
        string? got = MoreGamesSever.ResolveEscapes(text, out string? error);
        Assert.Equal(expected, got);
        // Result and error exclude each other: a null text comes with a message, a resolved text
        // comes without one.
        Assert.Equal(expected == null, error != null);
    }

    [Fact]
    public void Cleaning_takes_out_every_space_tab_and_line_break()
    {
        Assert.Equal("{\"a\":1,\"b\":[2]}", MoreGamesSever.TransStr("{ \"a\" :\t1,\r\n \"b\": [ 2 ] }\n"));
    }

    /// <summary>
    /// A leading dot is fine; the names refused are the empty one, the two directory names, and
    /// those with a backslash or a control character.
    /// </summary>
    [Theory]
    [InlineData("ballgame.png", true)]
    [InlineData(".hidden.png", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a\\b.png", false)]
    [InlineData("a\u0001.png", false)]
    [InlineData("a\n.png", false)]
    public void Only_plain_file_names_may_name_a_cached_file(string name, bool plain) =>
        Assert.Equal(plain, MoreGamesSever.IsPlainName(name));

    /// <summary>
    /// Percent-encoded dots count as dots, so %2e%2e climbs like "..". A path holding "http" is
    /// taken as a whole address and refused unless its scheme is http or https, which is why
    /// "httpimg/a.png" gives null instead of a file under the base.
    /// </summary>
    [Theory]
    [InlineData("img/a.png", "file:///srv/promo/img/a.png")]
    [InlineData("img/a.png?v=2", "file:///srv/promo/img/a.png?v=2")]
    [InlineData("../secret.png", null)]
    [InlineData("img/../../secret.png", null)]
    [InlineData("img/%2e%2e/%2e%2e/secret.png", null)]
    [InlineData("http://cdn.example/a.png", "http://cdn.example/a.png")]
    [InlineData("https://cdn.example/a.png", "https://cdn.example/a.png")]
    [InlineData("file:///etc/passwd?http", null)]  // holds "http" but is no web address
    [InlineData("httpimg/a.png", null)]
    public void Under_the_bundled_folder_a_path_stays_inside_it_and_http_means_a_whole_web_address(string path, string? url) =>
        Assert.Equal(url, MoreGamesSever.RequestUrl("file:///srv/promo/", path, absoluteAllowed: true));

    [Fact]
    public void A_video_path_is_always_put_after_the_base()
    {
        // With absoluteAllowed false the address is simply joined to the base, so the request
        // still goes to s.example.
        Assert.Equal("http://s.example/p/http://evil.example/v.mp4", MoreGamesSever.RequestUrl("http://s.example/p/", "http://evil.example/v.mp4", absoluteAllowed: false));
        Assert.Null(MoreGamesSever.RequestUrl("file:///srv/promo/", "../../v.mp4", absoluteAllowed: false));
    }

    /// <summary>
    /// A count of -2 expects no catalogue at all, and -1 expects one whose list is null. 4294967296
    /// is 2 to the 32nd and does not fit an int, so it is refused rather than wrapped to 0. A
    /// leading byte order mark is tolerated, as are unknown fields.
    /// </summary>
    [Theory]
    [InlineData("{\"updated\":3,\"moreGamesList\":[{\"id\":\"a\",\"imgURL\":\"a.png\",\"name\":\"x\",\"extra\":1}]}", 3, 1)]
    [InlineData("{\"updated\":3}", 3, -1)]            // no list: a catalogue that is not accepted
    [InlineData("{\"updated\":\"3\",\"moreGamesList\":[]}", 0, -2)]
    [InlineData("{\"updated\":4294967296,\"moreGamesList\":[]}", 0, -2)]
    [InlineData("[1,2]", 0, -2)]
    [InlineData("not json", 0, -2)]
    [InlineData("\uFEFF{\"updated\":-1,\"moreGamesList\":[]}", -1, 0)]
    public void A_catalogue_is_an_object_with_an_integer_stamp_and_a_list(string text, int updated, int count)
    {
        MoreGamesSever.MoreGamesData? data = MoreGamesSever.ParseCatalogue(text, "test");
        if (count == -2)
        {
            Assert.Null(data);
            return;
        }
        Assert.NotNull(data);
        Assert.Equal(updated, data.updated);
        Assert.Equal(count, data.moreGamesList?.Length ?? -1);
    }

    [Fact]
    public void The_settings_name_a_content_folder_or_a_whole_address()
    {
        // The missing slash is added because request paths are appended directly to the base.
        Assert.Equal("http://promo.example/roll/", PromoSettings.ToBaseUrl("http://promo.example/roll"));
        string bundled = PromoSettings.ToBaseUrl("promo/");
        Assert.StartsWith("file:///", bundled);
        Assert.EndsWith("/content/promo/", bundled);
    }
}
