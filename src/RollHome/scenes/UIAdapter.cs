using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Keeps a screen element (stretched to its parent) out of the notch and the rounded corners: before its first
/// frame tick it insets the element's edges by the distances between the screen edges and the safe area, on the
/// sides its mode selects; every other side is set to 0. Left and right are inset only in landscape. The safe
/// area and the orientation are read once per process, by the first adapter, and shared by all.
/// </summary>
[RequireComponent(typeof(LayoutRect))]
public class UIAdapter : Component
{
    public enum AdapterMode
    {
        all = 0,
        leftRight = 1,
        upDown = 2,
        left = 3,
        right = 4,
        up = 5,
        down = 6,
    }

    private static bool isInit;
    private static Rect safeArea;
    private static ScreenOrientation orientation;

    [SerializeField] internal AdapterMode m_mode;
    private LayoutRect? rectTransform;

    /// <summary>Forgets the shared safe area and orientation, as at the start of a process.</summary>
    internal static void ResetForTests()
    {
        isInit = false;
        safeArea = default;
        orientation = default;
    }

    protected override void Start()
    {
        if (!isInit)
        {
            isInit = true;
            safeArea = Screen.safeArea;
            orientation = Screen.orientation;
        }
        Canvas? canvas = GetComponentInParent<Canvas>();
        LayoutRect? canvasRect = canvas?.GetComponent<LayoutRect>();
        rectTransform = GetComponent<LayoutRect>();
        if (canvasRect == null || rectTransform == null)
        {
            Log.Error($"safe-area adapter on '{name}' needs a layout rectangle inside a canvas; the element is left as authored");
            return;
        }
        Rect canvasArea = canvasRect.rect;
        float wc = canvasArea.width, hc = canvasArea.height;
        // The screen size is read now, not with the safe area: a later adapter sees the current screen.
        float ws = Screen.width, hs = Screen.height;
        float left = safeArea.x;
        float right = ws - (safeArea.x + safeArea.width);
        float bottom = safeArea.y;
        float top = hs - (safeArea.y + safeArea.height);

        float minX = 0, minY = 0, maxX = 0, maxY = 0;
        if (orientation is ScreenOrientation.LandscapeLeft or ScreenOrientation.LandscapeRight)
        {
            if (m_mode is AdapterMode.all or AdapterMode.leftRight)
            {
                minX = left;
                maxX = -right;
            }
            else if (m_mode == AdapterMode.left)
                minX = left;
            else if (m_mode == AdapterMode.right)
                maxX = -right;
        }
        if (m_mode is AdapterMode.all or AdapterMode.upDown)
        {
            minY = bottom;
            maxY = -top;
        }
        else if (m_mode == AdapterMode.up)
            maxY = -top;
        else if (m_mode == AdapterMode.down)
            minY = bottom;

        rectTransform.offsetMin = new Vector2(wc * minX / ws, hc * minY / hs);
        rectTransform.offsetMax = new Vector2(wc * maxX / ws, hc * maxY / hs);
    }
}
