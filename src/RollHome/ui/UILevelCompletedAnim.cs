using System.Collections;
using RollHome.Engine;

namespace RollHome;

/// <summary>The hand-off after a win: two seconds later it gives way to the level-completed screen.</summary>
public class UILevelCompletedAnim : Component
{
    public const float DELAY = 2f;

    [SerializeField, Required] private UILevelCompleted? m_levelCompletedUI;

    protected override void Start() => StartRoutine(DelayLevelCompleted());

    private IEnumerator DelayLevelCompleted()
    {
        yield return new WaitForSeconds(DELAY);
        gameObject.SetActive(false);
        // Still runs: this resumption goes on to its end although our own object just went inactive.
        if (m_levelCompletedUI != null)
            m_levelCompletedUI.gameObject.SetActive(true);
    }
}
