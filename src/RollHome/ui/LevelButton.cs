using RollHome.Engine;

namespace RollHome;

/// <summary>One button of the level selection: the level's number (or "?") and its star places.</summary>
public class LevelButton : Component
{
    [SerializeField] internal TextLabel? m_levelText;
    /// <summary>One per star place: frame 0 an empty star, frame 1 an earned one.</summary>
    [SerializeField] internal Clip?[] m_stars = [];

    internal Button? button => GetComponent<Button>();

    public void SetStar(bool active, int value)
    {
        for (int i = 0; i < m_stars.Length; i++)
        {
            Clip? star = m_stars[i];
            if (star == null)
                continue;
            star.gameObject.SetActive(active);
            if (active)
                star.GotoAndStop(i < value ? 1 : 0);
        }
    }

    public void SetLevelText(string str)
    {
        if (m_levelText != null)
            m_levelText.text = str;
    }
}
