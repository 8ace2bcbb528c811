using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The multiplier arrow of the level-end screen: it slides back and forth along a track of seven equal
/// segments, each worth a multiplier, until the reward button stops it. It starts again from the beginning
/// each time the screen opens.
/// </summary>
public class Rewarder : Component
{
    [SerializeField, Required] internal SceneObject? m_arrow;
    /// <summary>Length of the track in the arrow parent's units; must be more than 0.</summary>
    [SerializeField] internal float m_moveDis;

    private LayoutRect? arrowRectTransform;
    private readonly float[] ratios = [1.5f, 2.0f, 2.5f, 3.0f, 2.5f, 2.0f, 1.5f];
    private Vector2 startPos;
    private Vector2 endPos;
    private readonly float speed = 600;
    private int dirX = 1;
    private float singleLong;
    private float ratio;
    private bool isPause;

    public bool IsPause
    {
        get => isPause;
        set => isPause = value;
    }

    public float Ratio => ratio;

    internal int Direction => dirX;

    protected override void Awake()
    {
        if (m_arrow == null)
        {
            Log.Error($"multiplier track '{name}' has no arrow; it stays still");
            isPause = true;
            return;
        }
        arrowRectTransform = m_arrow.GetComponent<LayoutRect>();
        Vector3 p = ArrowPosition;
        startPos = new Vector2(p.X, p.Y);
        endPos = new Vector2(startPos.X + m_moveDis, startPos.Y);
        singleLong = m_moveDis / ratios.Length;
        if (m_moveDis <= 0)
            Log.Error($"multiplier track '{name}' has length {m_moveDis}; it needs a length above 0, so the arrow stays at the start");
    }

    protected override void OnEnable()
    {
        dirX = 1;
        ratio = ratios[0];
        isPause = m_arrow == null;
        if (m_arrow != null)
            ArrowPosition = new Vector3(startPos, 0);
    }

    protected override void Update()
    {
        if (!isPause)
            MoveArrow();
    }

    private Vector3 ArrowPosition
    {
        get => arrowRectTransform != null ? arrowRectTransform.localPosition : m_arrow!.transform.localPosition;
        set
        {
            if (arrowRectTransform != null)
                arrowRectTransform.localPosition = value;
            else
                m_arrow!.transform.localPosition = value;
        }
    }

    private void MoveArrow()
    {
        // A track without length has no segments to walk; the arrow keeps the first multiplier.
        if (singleLong <= 0)
            return;
        Vector3 p = ArrowPosition;
        float x = p.X + speed * dirX * Time.deltaTime;
        x = dirX <= 0 ? MathF.Max(x, startPos.X) : MathF.Min(x, endPos.X);
        ArrowPosition = new Vector3(x, p.Y, 0);
        if (x == startPos.X)
            dirX = 1;
        else if (x == endPos.X)
            dirX = -1;
        int i = (int)((x - startPos.X) / singleLong);
        if (i > ratios.Length - 1)
            i = ratios.Length - 1;
        ratio = ratios[i];
    }
}
