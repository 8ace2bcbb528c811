/*
 * Asks the player for two yes-or-no answers, personalised adverts and measurement, and reports
 * them through a callback. Show builds a main page and an options page, activates one of them and
 * sets the time scale to 0. The buttons switch pages, flip the two working values or end in
 * Finish, which restores the time scale, destroys the dialog and then calls back. DesktopConsent
 * opens it from the main thread and stores the answer it gets.
 */
using System.Numerics;
using RollHome.Engine;

namespace RollHome.Desktop.Ads;

/// <summary>
/// The consent form in the game's art and both languages: what the game collects and why, then "Consent",
/// "Do not consent" or "Manage options" (personalised adverts and measurement, each on or off). It sits above
/// every screen, takes every press, and holds the world still while it is open, so a level does not play itself
/// behind it.
/// </summary>
internal sealed class ConsentDialog : Component
{
    /// <summary>
    /// Called at most once, by Finish, with personalised adverts first and measurement second.
    /// </summary>
    private Action<bool, bool>? chosen;
    private SceneObject? main, manage;
    /// <summary>
    /// The working state of the two switches. Only Save reports it; Consent and Decline answer with
    /// fixed values and ignore it.
    /// </summary>
    private bool ads, measurement;
    private TextLabel? adsLabel, measurementLabel;
    private float timeScaleBefore = 1;
    /// <summary>
    /// Set once an answer is given. It stops a second answer and tells OnDestroy that the time
    /// scale has already been restored.
    /// </summary>
    private bool done;

    /// <summary>
    /// Turns false as soon as an answer is given, without waiting for the object to be destroyed;
    /// DesktopConsent refuses a second form while this is true.
    /// </summary>
    public bool IsOpen => !done && gameObject;
    public bool ManageShown => manage != null && manage.activeSelf;

    public static ConsentDialog Show(bool privacyOptions, bool adsBefore, bool measurementBefore, Action<bool, bool> chosen)
    {
        SceneObject root = HouseUi.Canvas("ConsentDialog", HouseUi.DIALOG_ORDER);
        HouseUi.Blocker(root, HouseUi.Veil);
        var d = root.AddComponent<ConsentDialog>();
        d.chosen = chosen;
        d.ads = adsBefore;
        d.measurement = measurementBefore;
        // The old scale must be read before it is set to 0, or closing the dialog would restore 0
        // and leave the game frozen.
        d.timeScaleBefore = Time.timeScale;
        Time.timeScale = 0;
        // The earlier choices must be in place by now, since BuildManage ends with a Refresh that
        // shows them. Both pages are built at once and only their active flags change later.
        d.main = d.BuildMain(root);
        d.manage = d.BuildManage(root);
        d.manage.SetActive(privacyOptions);
        d.main.SetActive(!privacyOptions);
        // Esc backs out of the options to the first page; from the settings screen it keeps the choices shown.
        HouseUi.KeyScreen(root, () =>
        {
            // On the first page neither branch applies, so the key leaves the form open and an
            // answer takes a button press.
            if (privacyOptions)
                d.Save();
            else if (d.ManageShown)
                d.ShowMain();
        });
        return d;
    }

    private static LayoutRect Board(SceneObject root, string name)
    {
        LayoutRect panel = HouseUi.Centred(root, name, new Vector2(0, 20), new Vector2(940, 1380));
        HouseUi.Panel(panel);
        return panel;
    }

    private SceneObject BuildMain(SceneObject root)
    {
        LayoutRect panel = Board(root, "Main");
        SceneObject p = panel.gameObject;
        HouseUi.Label(HouseUi.Rect(p, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(780, 100)),
            HouseUi.Say("Your privacy", "您的隐私"), 68, HouseUi.Ink);
        HouseUi.Label(HouseUi.Rect(p, "Body", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -520), new Vector2(780, 620)),
            HouseUi.Say(
                "Roll Home is free because it shows adverts for the other games of our studio.\n\n" +
                "With your consent we keep which of our games you have seen, to vary the adverts you get (personalised adverts), " +
                "and we send anonymous measurements of play, such as which levels are won, so we can make the game better.\n\n" +
                "Nothing is sold. You can change your choice at any time under Settings, Privacy.",
                "《滚回家》免费提供，因为游戏会展示我们工作室其他游戏的广告。\n\n" +
                "经您同意，我们会记录您看过哪些游戏，让广告更有变化（个性化广告）；" +
                "并发送匿名的游戏统计（例如哪些关卡通过了），帮助我们改进游戏。\n\n" +
                "我们不会出售任何数据。您可以随时在“设置”里的“隐私”中更改选择。"),
            36, HouseUi.Ink, TextAnchor.UpperLeft);
        HouseUi.TextButton(p, "Consent", new Vector2(0.5f, 0), new Vector2(0, 440), new Vector2(640, 120),
            HouseUi.Say("Consent", "同意"), HouseUi.Hex(0x84C85C), Consent);
        HouseUi.TextButton(p, "DoNotConsent", new Vector2(0.5f, 0), new Vector2(0, 290), new Vector2(640, 120),
            HouseUi.Say("Do not consent", "不同意"), HouseUi.Hex(0xFFCB7C), Decline);
        HouseUi.TextButton(p, "ManageOptions", new Vector2(0.5f, 0), new Vector2(0, 140), new Vector2(640, 110),
            HouseUi.Say("Manage options", "管理选项"), HouseUi.Hex(0xF4DBAE), ShowManage);
        return p;
    }

    /// <summary>
    /// Keeps the two switch labels for Refresh, which has to run last here because Toggle creates
    /// them with empty text.
    /// </summary>
    private SceneObject BuildManage(SceneObject root)
    {
        LayoutRect panel = Board(root, "Manage");
        SceneObject p = panel.gameObject;
        HouseUi.Label(HouseUi.Rect(p, "Title", new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -140), new Vector2(780, 100)),
            HouseUi.Say("Privacy options", "隐私选项"), 64, HouseUi.Ink);
        // The switch flips the field first and then redraws from it, so the fields hold the truth
        // and the labels only mirror them. Nothing is reported until Save.
        adsLabel = Toggle(p, "PersonalisedAds", -330,
            HouseUi.Say("Personalised adverts", "个性化广告"),
            HouseUi.Say("Vary the adverts by the games of ours you have already seen.", "根据您看过的游戏调整广告。"),
            () => { ads = !ads; Refresh(); });
        measurementLabel = Toggle(p, "Measurement", -640,
            HouseUi.Say("Measurement", "游戏统计"),
            HouseUi.Say("Send anonymous figures about play, such as levels won.", "发送匿名的游戏数据，例如通过的关卡。"),
            () => { measurement = !measurement; Refresh(); });
        HouseUi.TextButton(p, "Save", new Vector2(0.5f, 0), new Vector2(0, 300), new Vector2(640, 120),
            HouseUi.Say("Save my choices", "保存选择"), HouseUi.Hex(0x84C85C), Save);
        HouseUi.TextButton(p, "AcceptAll", new Vector2(0.5f, 0), new Vector2(0, 150), new Vector2(640, 110),
            HouseUi.Say("Consent to all", "全部同意"), HouseUi.Hex(0xF4DBAE), Consent);
        Refresh();
        return p;
    }

    /// <summary>
    /// Builds one row with title, explanation and switch, and returns the switch's label so that
    /// Refresh can set its text and colour.
    /// </summary>
    private TextLabel Toggle(SceneObject p, string name, float y, string title, string detail, Action flip)
    {
        LayoutRect row = HouseUi.Rect(p, name, new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, y), new Vector2(780, 260));
        HouseUi.Label(HouseUi.Rect(row.gameObject, "Title", new Vector2(0, 1), new Vector2(0, 1), new Vector2(250, -50), new Vector2(500, 80)),
            title, 46, HouseUi.Ink, TextAnchor.MiddleLeft);
        HouseUi.Label(HouseUi.Rect(row.gameObject, "Detail", new Vector2(0, 1), new Vector2(0, 1), new Vector2(250, -160), new Vector2(500, 140)),
            detail, 32, HouseUi.Hex(0x8A6B55), TextAnchor.UpperLeft);
        Button b = HouseUi.TextButton(row.gameObject, "Switch", new Vector2(1, 1), new Vector2(-110, -60), new Vector2(200, 96), "", HouseUi.Paper, flip);
        // Relies on HouseUi.TextButton naming its text child "Label"; if that name changes, this
        // lookup must change with it.
        return b.gameObject.transform.Find("Label")!.gameObject.GetComponent<TextLabel>()!;
    }

    private void Refresh()
    {
        if (adsLabel != null)
            adsLabel.text = ads ? HouseUi.Say("On", "开") : HouseUi.Say("Off", "关");
        if (measurementLabel != null)
            measurementLabel.text = measurement ? HouseUi.Say("On", "开") : HouseUi.Say("Off", "关");
        Recolour(adsLabel, ads);
        Recolour(measurementLabel, measurement);
    }

    /// <summary>
    /// Finds the switch's face by going from the label up to its parent, the button object, and
    /// colouring the Image there. A missing label, parent or Image leaves everything as it is.
    /// </summary>
    private static void Recolour(TextLabel? label, bool on)
    {
        Image? face = label?.gameObject.transform.parent?.gameObject.GetComponent<Image>();
        if (face != null)
            face.color = on ? HouseUi.Hex(0x84C85C) : HouseUi.Hex(0xE0D0B8);
    }

    /// <summary>
    /// Used by both pages: "Consent to all" on the options page gives yes to both, even if a switch
    /// there shows off.
    /// </summary>
    internal void Consent() => Finish(true, true);

    /// <summary>
    /// Refusing is reported like any other answer, and DesktopConsent stores it as a made choice,
    /// so the form is not required again.
    /// </summary>
    internal void Decline() => Finish(false, false);

    internal void ShowManage()
    {
        main?.SetActive(false);
        manage?.SetActive(true);
    }

    /// <summary>
    /// Only the visible page changes; switches flipped on the options page keep their values and
    /// show them again on return.
    /// </summary>
    internal void ShowMain()
    {
        manage?.SetActive(false);
        main?.SetActive(true);
    }

    internal void Save() => Finish(ads, measurement);

    /// <summary>
    /// Sets both switches without answering; Save must follow for the values to reach the callback.
    /// </summary>
    internal void Set(bool personalisedAds, bool measure)
    {
        ads = personalisedAds;
        measurement = measure;
        Refresh();
    }

    /// <summary>
    /// The order matters. With done set first, OnDestroy leaves the time scale alone whenever it
    /// runs: if the callback pauses the game at 0, a later OnDestroy does not put back the old 1.
    /// The callback comes last, so it finds time restored and IsOpen false, and can open another
    /// form.
    /// </summary>
    private void Finish(bool personalisedAds, bool measure)
    {
        if (done)
            return;
        done = true;
        Time.timeScale = timeScaleBefore;
        Destroy(gameObject);
        chosen?.Invoke(personalisedAds, measure);
    }

    /// <summary>
    /// Only the time scale is put back here; the callback is not called, so a dialog removed
    /// without an answer stores no choice.
    /// </summary>
    protected override void OnDestroy()
    {
        // Taken down some other way (the game closing): the world must not stay frozen.
        if (!done)
            Time.timeScale = timeScaleBefore;
    }
}
