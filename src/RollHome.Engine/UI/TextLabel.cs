namespace RollHome.Engine;

/// <summary>
/// A text label: its text laid out inside its rectangle with a size in canvas units, a colour, an alignment
/// and word wrapping, in the system's Latin font with Chinese glyphs from the Chinese font.
/// </summary>
public sealed class TextLabel : Graphic
{
    [SerializeField] private string _text = "";
    public int fontSize = 40;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool wrap = true;
    public float lineSpacing = 1f;

    public string text
    {
        get => _text;
        set => _text = value ?? "";
    }

    public TextLabel()
    {
        raycastTarget = false; // labels sit on buttons and panels; they should not steal presses
    }

    internal override void Draw(DrawList list, Rect? clip) => TextDrawing.Draw(this, list, clip);
}
