using System.Numerics;
using RollHome.Engine;

namespace RollHome.Desktop.Ads;

/// <summary>
/// Small builders for the house network's screens, in the game's art (its panel, buttons and colours) on a
/// 1080 x 1920 canvas of their own, drawn above every screen of the game and kept across level loads.
/// </summary>
internal static class HouseUi
{
    public const int FULL_SCREEN_ORDER = 1000;
    public const int BANNER_ORDER = 900;
    public const int DIALOG_ORDER = 1100;

    public static readonly Color Ink = Hex(0x4B2C1F);
    public static readonly Color Paper = Hex(0xFFF1D4);
    public static readonly Color Veil = new(0.23f, 0.12f, 0.05f, 0.82f);

    public static Color Hex(int rgb, float alpha = 1) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, alpha);

    public static bool Chinese => Application.systemLanguage is SystemLanguage.Chinese or SystemLanguage.ChineseSimplified or SystemLanguage.ChineseTraditional;

    public static string Say(string en, string zh) => Chinese ? zh : en;

    /// <summary>A root canvas over everything, surviving level loads.</summary>
    public static SceneObject Canvas(string name, int order)
    {
        var root = new SceneObject(name);
        root.AddComponent<LayoutRect>();
        root.AddComponent<Canvas>().sortingOrder = order;
        EngineObject.DontDestroyOnLoad(root);
        return root;
    }

    public static LayoutRect Rect(SceneObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var o = new SceneObject(name);
        o.transform.SetParent(parent.transform, false);
        LayoutRect r = o.AddComponent<LayoutRect>();
        r.anchorMin = anchorMin;
        r.anchorMax = anchorMax;
        r.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        r.sizeDelta = size;
        r.anchoredPosition = position;
        return r;
    }

    public static LayoutRect Centred(SceneObject parent, string name, Vector2 position, Vector2 size) =>
        Rect(parent, name, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), position, size);

    public static LayoutRect Stretch(SceneObject parent, string name) => Rect(parent, name, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    /// <summary>Makes a screen the one keys and pads work on while it is on top; Esc (the pad's B) runs <paramref name="cancel"/>.</summary>
    public static FocusScope KeyScreen(SceneObject screen, Action? cancel)
    {
        FocusScope scope = screen.AddComponent<FocusScope>();
        if (cancel != null)
            scope.onCancel.AddListener(cancel);
        return scope;
    }

    /// <summary>A full-screen veil that takes every press, so nothing below it hears one.</summary>
    public static Image Blocker(SceneObject parent, Color colour)
    {
        Image veil = Stretch(parent, "Blocker").gameObject.AddComponent<Image>();
        veil.color = colour;
        veil.raycastTarget = true;
        return veil;
    }

    public static Image Picture(LayoutRect at, string spritePath, bool sliced = false, bool takesPresses = false)
    {
        Image i = at.gameObject.AddComponent<Image>();
        i.sprite = Sprite.Parse(spritePath);
        if (sliced)
            i.imageType = ImageType.Sliced;
        i.raycastTarget = takesPresses;
        return i;
    }

    public static Image Panel(LayoutRect at) => Picture(at, "art/panel.png?border=90,90,90,90", sliced: true, takesPresses: true);

    public static RawImage Raw(LayoutRect at, Texture2D? texture)
    {
        RawImage r = at.gameObject.AddComponent<RawImage>();
        r.texture = texture;
        r.raycastTarget = false;
        return r;
    }

    public static TextLabel Label(LayoutRect at, string text, int size, Color colour, TextAnchor align = TextAnchor.MiddleCenter)
    {
        TextLabel t = at.gameObject.AddComponent<TextLabel>();
        t.text = text;
        t.fontSize = size;
        t.color = colour;
        t.alignment = align;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A pill-shaped button in one of the game's button colours, with a label.</summary>
    public static Button TextButton(SceneObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, Color face, Action click)
    {
        LayoutRect r = Rect(parent, name, anchor, anchor, position, size);
        Image bg = r.gameObject.AddComponent<Image>();
        bg.sprite = Sprite.Parse("art/button_pill.png?border=58,0,58,0");
        bg.imageType = ImageType.Sliced;
        bg.color = face;
        Button b = r.gameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(click);
        Label(Stretch(r.gameObject, "Label"), text, FittingSize(text, Math.Min(52, size.Y * 0.45f), size.X - PILL_ENDS), Ink);
        return b;
    }

    /// <summary>Room the pill's rounded ends take from its label, left and right together.</summary>
    private const float PILL_ENDS = 70;

    /// <summary>The label size, shrunk from <paramref name="size"/> when the text at that size runs wider than
    /// <paramref name="room"/>, so a long caption keeps clear of its button's ends.</summary>
    internal static int FittingSize(string text, float size, float room)
    {
        float width = Fonts.Measure(text, size).X;
        if (width > room && width > 0)
            size = MathF.Floor(size * room / width);
        return (int)Math.Max(12, size);
    }

    /// <summary>The close control in the top right corner of the safe area: a cream button with a countdown or a cross.</summary>
    public static (Button button, TextLabel label) CloseButton(SceneObject parent, Action click)
    {
        Rect safe = SafeInsets(parent);
        Button b = TextButton(parent, "Close", Vector2.One, new Vector2(-80 - safe.width, -80 - safe.height), new Vector2(120, 120), "×", Paper, click);
        TextLabel label = b.gameObject.transform.Find("Label")!.gameObject.GetComponent<TextLabel>()!;
        label.fontSize = 64;
        return (b, label);
    }

    /// <summary>The screen's unsafe margins in canvas units: x, y the left and bottom, width, height the right and top.</summary>
    public static Rect SafeInsets(SceneObject under)
    {
        Canvas? c = under.GetComponentInParent<Canvas>();
        float s = c != null ? c.scaleFactor : 1;
        Rect safe = Screen.safeArea;
        return new Rect(safe.x / s, safe.y / s, (Screen.width - safe.x - safe.width) / s, (Screen.height - safe.y - safe.height) / s);
    }

    /// <summary>Fits a picture of that shape inside a box, keeping its shape.</summary>
    public static Vector2 Fit(float w, float h, Vector2 box)
    {
        float k = Math.Min(box.X / w, box.Y / h);
        return new Vector2(w * k, h * k);
    }
}
