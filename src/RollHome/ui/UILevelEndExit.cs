using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The "no thanks" of the level-end screen. Offered as a bonus after a win, declining goes back to the
/// level-completed screen beneath it, whose buttons lead on; after a failed level it builds the level again.
/// </summary>
[RequireComponent(typeof(UILevelEnd))]
public class UILevelEndExit : Component
{
    public void NoThanks()
    {
        UILevelEnd? screen = GetComponent<UILevelEnd>();
        if (screen != null && screen.m_type == UILevelEnd.Types.LevelFailed)
            screen.Restart();
        else
            gameObject.SetActive(false);
    }
}
