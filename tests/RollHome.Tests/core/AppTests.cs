/*
 * Checks how App settles its language on activation and how Application works out the system
 * language from locale variables. An authored AUTO is resolved from Application.systemLanguage,
 * giving CN for the three Chinese values and EN for the others tried, while an authored EN or CN
 * stands. GetStrWithLange then picks the Chinese or the English text by that result.
 */
using RollHome.Engine;

namespace RollHome.Tests.core;

public class AppTests : IDisposable
{
    private readonly Runtime rt = new();

    public void Dispose()
    {
        rt.Dispose();
        // The system language is static and outlives the Runtime, so it is put back for the tests
        // that follow.
        Application.systemLanguage = SystemLanguage.English;
    }

    /// <summary>
    /// Both languages are written before activation, since that is when App resolves AUTO.
    /// </summary>
    private static App MakeApp(App.Languages authored, SystemLanguage system)
    {
        Application.systemLanguage = system;
        var obj = new SceneObject("App");
        obj.SetActive(false);
        App app = obj.AddComponent<App>();
        app.Language = authored;
        obj.SetActive(true);
        return app;
    }

    [Theory]
    [InlineData(App.Languages.AUTO, SystemLanguage.ChineseSimplified, App.Languages.CN)]
    [InlineData(App.Languages.AUTO, SystemLanguage.ChineseTraditional, App.Languages.CN)]
    [InlineData(App.Languages.AUTO, SystemLanguage.Chinese, App.Languages.CN)]
    [InlineData(App.Languages.AUTO, SystemLanguage.Japanese, App.Languages.EN)]
    [InlineData(App.Languages.AUTO, SystemLanguage.Unknown, App.Languages.EN)]
    [InlineData(App.Languages.EN, SystemLanguage.ChineseSimplified, App.Languages.EN)]
    [InlineData(App.Languages.CN, SystemLanguage.English, App.Languages.CN)]
    public void The_language_is_chosen_once_at_creation(App.Languages authored, SystemLanguage system, App.Languages expected)
    {
        App app = MakeApp(authored, system);
        Assert.Same(app, App.instance);
        Assert.Equal(expected, app.Language);
        Assert.Equal(expected == App.Languages.CN ? "中" : "en", App.GetStrWithLange("中", "en"));
    }

    /// <summary>
    /// Activation has turned AUTO into CN. Writing AUTO again is not resolved a second time, so the
    /// English text comes back even on a Chinese system.
    /// </summary>
    [Fact]
    public void Writing_auto_later_gives_english_texts()
    {
        App app = MakeApp(App.Languages.AUTO, SystemLanguage.ChineseSimplified);
        app.Language = App.Languages.AUTO;
        Assert.Equal("en", App.GetStrWithLange("中", "en"));
    }

    /// <summary>
    /// LC_ALL, LC_MESSAGES and LANGUAGE each win over LANG, and the first entry of a LANGUAGE list
    /// decides: "zh:en_US" gives Chinese.
    /// </summary>
    [Theory]
    [InlineData("LANG=zh_CN.UTF-8", SystemLanguage.ChineseSimplified)]
    [InlineData("LANG=zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("LANGUAGE=zh:en_US;LANG=en_US.UTF-8", SystemLanguage.Chinese)]
    [InlineData("LC_ALL=ja_JP.UTF-8;LANG=zh_CN.UTF-8", SystemLanguage.Japanese)]
    [InlineData("LC_MESSAGES=fr_FR;LANG=zh_CN", SystemLanguage.French)]
    [InlineData("LANG=C", SystemLanguage.English)]
    [InlineData("", SystemLanguage.Unknown)]
    public void The_system_language_comes_from_the_locale_variables_in_order(string env, SystemLanguage expected)
    {
        // Empty parts are dropped so that "" gives no variables at all; otherwise p[1] would fail
        // on it. A variable that is not listed reads as null.
        var vars = env.Split(';', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        Assert.Equal(expected, Application.LanguageFromEnvironment(k => vars.GetValueOrDefault(k)));
    }
}
