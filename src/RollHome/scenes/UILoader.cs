using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>The loading bar: its fill slides in from one full width to the left as the progress climbs.</summary>
public class UILoader : Component
{
    [Required] public SceneObject? m_bar;
    private LayoutRect? bar;
    private float width;

    protected override void Awake()
    {
        bar = m_bar?.GetComponent<LayoutRect>();
        width = bar?.rect.width ?? 0;
        SetProgress(0);
    }

    public void SetProgress(float value)
    {
        if (bar == null)
            return;
        value = Math.Clamp(value, 0f, 1f);
        Vector3 p = bar.localPosition;
        bar.localPosition = new Vector3(value * width - width, p.Y, 0);
    }
}
