using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Puts the player's language into a text label, in one of two ways: a fixed pair of texts (the single strings
/// set), or indexed lists (the single strings left empty) from which another component picks with
/// <see cref="GotoFrame"/>. The language is read on each activation.
/// </summary>
[RequireComponent(typeof(TextLabel))]
public class TextLangeAdapter : Component
{
    [SerializeField] internal string m_cnString = "";
    [SerializeField] internal string m_enString = "";
    [SerializeField] internal string[] m_cnStrings = [];
    [SerializeField] internal string[] m_enStrings = [];
    private TextLabel? textLabel;
    private int m_index;

    /// <summary>The label's current text ("" without a label).</summary>
    public string text => textLabel != null ? textLabel.text : "";

    /// <summary>The index last asked for, in range or not.</summary>
    public int index => m_index;

    private static bool Chinese => App.instance != null && App.instance.Language == App.Languages.CN;

    protected override void Awake()
    {
        textLabel = GetComponent<TextLabel>();
    }

    protected override void OnEnable()
    {
        string s = (Chinese ? m_cnString : m_enString) ?? "";
        if (s.Length == 0)
            GotoFrame(m_index);
        else if (textLabel != null)
            textLabel.text = s;
    }

    /// <summary>Shows entry <paramref name="i"/> of the list for the language; out of range, the text stays as it is.</summary>
    public void GotoFrame(int i)
    {
        m_index = i;
        if (textLabel == null || i < 0)
            return;
        string[]? list = Chinese ? m_cnStrings : m_enStrings;
        if (list != null && i < list.Length)
            textLabel.text = list[i];
    }
}
