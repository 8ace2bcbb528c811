using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Keeps the debug figures out of a player's sight: they show from the start only with <c>--debug</c>, and F3
/// shows or hides them at any time. It sits on an object that stays active, above the figures it switches.
/// </summary>
public class UIDebugToggle : Component
{
    [SerializeField] internal SceneObject? m_figures;

    protected override void Start()
    {
        if (m_figures != null)
            m_figures.SetActive(Application.isDebug);
    }

    protected override void Update()
    {
        if (m_figures != null && Input.GetKeyDown(KeyCode.F3))
            m_figures.SetActive(!m_figures.activeSelf);
    }
}
