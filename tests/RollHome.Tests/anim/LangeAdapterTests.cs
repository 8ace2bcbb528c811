/*
 * Checks that the language adapters take their picture or text from the App's language when their
 * object becomes active. Each test has its own Runtime and one App set to English, and builds its
 * adapter on an inactive object so that the authored fields are in place before activation reads
 * them. A later write to app.Language does not change the picture until the object is activated
 * again, while an indexed text also takes the new language from GotoFrame.
 */
using RollHome.Engine;

namespace RollHome.Tests.anim;

public class LangeAdapterTests : IDisposable
{
    private readonly Runtime rt = new();
    private readonly App app;

    public LangeAdapterTests()
    {
        // The object stays inactive until Language is written, so activation finds EN and has no
        // system language to resolve.
        var obj = new SceneObject("App");
        obj.SetActive(false);
        app = obj.AddComponent<App>();
        app.Language = App.Languages.EN;
        obj.SetActive(true);
    }

    public void Dispose() => rt.Dispose();

    private static TextLangeAdapter Text(App.Languages lang, App app, Action<TextLangeAdapter> authored)
    {
        // The language must be set before activation at the end, which is when the adapter reads
        // it; the callback fills the adapter's strings in between.
        app.Language = lang;
        var obj = new SceneObject("Label");
        obj.SetActive(false);
        obj.AddComponent<TextLabel>().text = "authored";
        TextLangeAdapter t = obj.AddComponent<TextLangeAdapter>();
        authored(t);
        obj.SetActive(true);
        return t;
    }

    [Theory]
    [InlineData(App.Languages.CN, 1, App.Languages.EN, 0)]
    [InlineData(App.Languages.EN, 0, App.Languages.CN, 1)]
    public void The_language_picture_is_chosen_on_every_activation(App.Languages first, int firstFrame, App.Languages then, int thenFrame)
    {
        Sprite en = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new(0.5f, 0.5f));
        Sprite cn = Sprite.Create(new Texture2D(1, 1), new Rect(0, 0, 1, 1), new(0.5f, 0.5f));
        Sprite[] frames = [en, cn];
        app.Language = first;

        // Authored on the other frame, so the language frame visibly replaces it.
        UILangeAdapter adapter = ClipTests.Make<UILangeAdapter>(frames, authoredFrame: 1 - firstFrame);
        Assert.Same(frames[firstFrame], ClipTests.Shown(adapter));

        app.Language = then;
        Assert.Same(frames[firstFrame], ClipTests.Shown(adapter)); // read only on activation
        adapter.gameObject.SetActive(false);
        adapter.gameObject.SetActive(true);
        Assert.Same(frames[thenFrame], ClipTests.Shown(adapter));
    }

    [Theory]
    [InlineData(App.Languages.CN, "开始")]
    [InlineData(App.Languages.EN, "Start")]
    public void A_fixed_pair_shows_the_text_of_the_language(App.Languages lang, string expected)
    {
        TextLangeAdapter t = Text(lang, app, a =>
        {
            a.m_cnString = "开始";
            a.m_enString = "Start";
            // The lists hold other texts on purpose: if entry 0 of a list won over the fixed pair,
            // "list" or "列表" would be shown.
            a.m_enStrings = ["list"];
            a.m_cnStrings = ["列表"];
        });
        Assert.Equal(expected, t.text);
    }

    [Fact]
    public void Indexed_lists_show_the_entry_asked_for_and_ignore_indices_out_of_range()
    {
        TextLangeAdapter t = Text(App.Languages.EN, app, a =>
        {
            a.m_enStrings = ["zero", "one", "two"];
            a.m_cnStrings = ["零", "一", "二"];
        });
        Assert.Equal("zero", t.text);

        t.GotoFrame(2);
        Assert.Equal("two", t.text);
        t.GotoFrame(3);
        // With three entries, index 3 is stored although it has no text, and the label keeps "two"
        // from the last valid index.
        Assert.Equal(("two", 3), (t.text, t.index));
        t.GotoFrame(-1);
        Assert.Equal(("two", -1), (t.text, t.index));

        app.Language = App.Languages.CN;
        t.GotoFrame(1);
        Assert.Equal("一", t.text);
        // A new activation shows the index last asked for, in the language of the moment.
        app.Language = App.Languages.EN;
        t.gameObject.SetActive(false);
        t.gameObject.SetActive(true);
        Assert.Equal("one", t.text);
    }
}
