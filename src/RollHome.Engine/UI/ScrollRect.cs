using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// A scroll view: moves its <see cref="content"/> inside the <see cref="viewport"/> (by default its own rectangle)
/// along the axes that are switched on, by pointer drags and by <see cref="velocity"/>, and never past the ends.
/// <para>Dragging: the content follows the pointer once a press has moved far enough to be a drag (so a button
/// in the list is not clicked). On release, with <see cref="inertia"/>, the content keeps the speed of the last
/// tenth of a second of the drag and slows down: after one second <see cref="decelerationRate"/> of the speed is
/// left, and below 1 unit per second it stops.</para>
/// <para><see cref="velocity"/> is the content's own speed in viewport units (canvas units) per second, and may be
/// set from game code: a scroll button sets it every frame tick while held, and the view coasts to a stop after
/// release (without inertia it stops at once). An axis that reaches an end loses its speed.</para>
/// <para>The normalised positions run from 0 at the start (left, bottom) to 1 at the end (right, top); content no
/// larger than the viewport reads 0. Content smaller than the viewport is held at the side its pivot names.
/// Content whose size comes from a layout group is current after the group's frame tick or its
/// <see cref="LayoutGroup.SetLayout"/>.</para>
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public LayoutRect? content;
    public LayoutRect? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>The fraction of the coasting speed left after one second (0: stops at once, 1: never slows).</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Raised when the content moved or changed size inside the viewport.</summary>
    public UIEvent onValueChanged = new();

    private const float STOP_SPEED = 1f;
    // Offsets this small are rounding left by earlier moves, not the content standing past an end.
    private const float SLACK = 1e-3f;
    private const double VELOCITY_WINDOW = 0.1;
    private const int SAMPLES = 16;

    private Vector2 _velocity;
    private LayoutRect? own;
    private bool dragging;
    private Vector2 lastPointer; // in viewport space
    private readonly double[] sampleTime = new double[SAMPLES];
    private readonly Vector2[] samplePosition = new Vector2[SAMPLES];
    private int sampleCount, sampleNext;
    private Vector4 reported;
    private Vector2 reportedView;

    /// <summary>The content's speed in viewport units per second (set it to scroll from code).</summary>
    public Vector2 velocity
    {
        get => _velocity;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y))
                throw new ArgumentException($"a scroll velocity must be finite, not {value}", nameof(value));
            _velocity = value;
        }
    }

    /// <summary>Whether the pointer is dragging the content now.</summary>
    public bool isDragging => dragging;

    /// <summary>The rectangle the content is seen through: <see cref="viewport"/>, or this element's own.</summary>
    public LayoutRect viewRect => viewport != null && viewport ? viewport : (own ??= gameObject.GetComponent<LayoutRect>() ?? gameObject.AddComponent<LayoutRect>());

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    /// <summary>0 with the content's left edge at the viewport's left edge, 1 with the right edges together.</summary>
    public float horizontalNormalizedPosition
    {
        get => Normalized(0);
        set => SetNormalized(0, value);
    }

    /// <summary>0 with the content's bottom edge at the viewport's bottom edge, 1 with the top edges together.</summary>
    public float verticalNormalizedPosition
    {
        get => Normalized(1);
        set => SetNormalized(1, value);
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    protected override void Start()
    {
        if (HasContent())
            (reported, reportedView) = (ContentState(), viewRect.size);
    }

    protected override void OnDisable()
    {
        dragging = false;
        _velocity = Vector2.Zero;
    }

    /// <summary>Moves the content by its velocity, slows it down and keeps it inside its bounds.</summary>
    protected override void Update()
    {
        if (!HasContent())
            return;
        if (dragging)
        {
            AddSample(Runtime.Current.clock.unscaledTime, ContentInView().position);
            return;
        }
        float dt = Time.unscaledDeltaTime;
        Vector2 v = Masked(_velocity);
        if (v != Vector2.Zero && dt > 0)
        {
            MoveContent(v * dt);
            if (inertia)
            {
                v *= MathF.Pow(Math.Clamp(decelerationRate, 0f, 1f), dt);
                if (MathF.Abs(v.X) < STOP_SPEED)
                    v.X = 0;
                if (MathF.Abs(v.Y) < STOP_SPEED)
                    v.Y = 0;
            }
            else
            {
                v = Vector2.Zero;
            }
        }
        Vector2 pushedBack = Clamp();
        if (pushedBack.X != 0)
            v.X = 0;
        if (pushedBack.Y != 0)
            v.Y = 0;
        _velocity = v;
        Report();
    }

    public void OnBeginDrag(PointerEventData e)
    {
        if (!HasContent())
            return;
        dragging = true;
        _velocity = Vector2.Zero;
        lastPointer = ToView(e.position);
        sampleCount = sampleNext = 0;
        // The content stood here at the end of the last frame; the drag moves it from this frame on.
        AddSample(Runtime.Current.clock.unscaledTime - Time.unscaledDeltaTime, ContentInView().position);
    }

    public void OnDrag(PointerEventData e)
    {
        if (dragging && HasContent())
            Follow(e.position);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!dragging)
            return;
        dragging = false;
        if (!HasContent())
            return;
        Follow(e.position); // the release may come from a point the last move did not reach
        _velocity = inertia ? Masked(RecentSpeed()) : Vector2.Zero;
    }

    private bool HasContent() => content != null && content;

    private Vector2 Masked(Vector2 v) => new(horizontal ? v.X : 0, vertical ? v.Y : 0);

    /// <summary>Moves the content by the pointer's motion since the last call, then back inside its bounds.</summary>
    private void Follow(Vector2 screenPoint)
    {
        Vector2 p = ToView(screenPoint);
        Vector2 d = Masked(p - lastPointer);
        lastPointer = p;
        MoveContent(d);
        Clamp();
        Report();
    }

    private Vector2 ToView(Vector2 screenPoint)
    {
        Vector3 p = viewRect.transform.InverseTransformPoint(new Vector3(screenPoint.X, screenPoint.Y, 0));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The content's box in viewport space.</summary>
    private Rect ContentInView()
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        content!.GetWorldCorners(corners);
        Matrix4x4 toView = viewRect.transform.worldToLocalMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (Vector3 c in corners)
        {
            Vector3 p = Vector3.Transform(c, toView);
            x0 = MathF.Min(x0, p.X);
            y0 = MathF.Min(y0, p.Y);
            x1 = MathF.Max(x1, p.X);
            y1 = MathF.Max(y1, p.Y);
        }
        return Rect.MinMax(x0, y0, x1, y1);
    }

    /// <summary>Moves the content by a distance in viewport space.</summary>
    private void MoveContent(Vector2 d)
    {
        if (d == Vector2.Zero)
            return;
        LayoutRect c = content!;
        Transform view = viewRect.transform;
        Transform? parent = c.transform.parent;
        if (parent == view)
        {
            c.anchoredPosition += d;
            return;
        }
        Vector3 a = view.TransformPoint(Vector3.Zero);
        Vector3 b = view.TransformPoint(new Vector3(d.X, d.Y, 0));
        if (parent != null)
        {
            a = parent.InverseTransformPoint(a);
            b = parent.InverseTransformPoint(b);
        }
        c.anchoredPosition += new Vector2(b.X - a.X, b.Y - a.Y);
    }

    /// <summary>Puts the content back inside its bounds on the scrolling axes; returns how far it was moved.</summary>
    private Vector2 Clamp()
    {
        Rect c = ContentInView();
        Rect v = viewRect.rect;
        Vector2 pivot = content!.pivot;
        var off = new Vector2(
            horizontal ? PushBack(c.xMin, c.xMax, v.xMin, v.xMax, pivot.X) : 0,
            vertical ? PushBack(c.yMin, c.yMax, v.yMin, v.yMax, pivot.Y) : 0);
        MoveContent(off);
        return off;
    }

    /// <summary>How far content spanning [min, max] must move to stay over the view [viewMin, viewMax].</summary>
    private static float PushBack(float min, float max, float viewMin, float viewMax, float pivot)
    {
        float spare = (viewMax - viewMin) - (max - min);
        if (spare > 0)
        {
            // Smaller than the view: it is held where its pivot would be if it filled the view.
            min -= spare * pivot;
            max += spare * (1 - pivot);
        }
        if (min - viewMin > SLACK)
            return viewMin - min;
        if (viewMax - max > SLACK)
            return viewMax - max;
        return 0;
    }

    private float Normalized(int axis)
    {
        if (!HasContent())
            return 0;
        Rect c = ContentInView();
        Rect v = viewRect.rect;
        float hidden = axis == 0 ? c.width - v.width : c.height - v.height;
        if (hidden <= SLACK)
            return 0;
        return axis == 0 ? (v.xMin - c.xMin) / hidden : (v.yMin - c.yMin) / hidden;
    }

    private void SetNormalized(int axis, float value)
    {
        if (float.IsNaN(value))
            throw new ArgumentException("a scroll position cannot be NaN", nameof(value));
        if (!HasContent())
            return;
        Rect c = ContentInView();
        Rect v = viewRect.rect;
        float hidden = axis == 0 ? c.width - v.width : c.height - v.height;
        if (hidden <= SLACK)
            return;
        value = Math.Clamp(value, 0f, 1f);
        float d = axis == 0 ? v.xMin - value * hidden - c.xMin : v.yMin - value * hidden - c.yMin;
        MoveContent(axis == 0 ? new Vector2(d, 0) : new Vector2(0, d));
        Report();
    }

    private void AddSample(double time, Vector2 position)
    {
        sampleTime[sampleNext] = time;
        samplePosition[sampleNext] = position;
        sampleNext = (sampleNext + 1) % SAMPLES;
        sampleCount = Math.Min(sampleCount + 1, SAMPLES);
    }

    /// <summary>The content's speed over the last part of the drag (a pause before release counts as standing still).</summary>
    private Vector2 RecentSpeed()
    {
        double now = Runtime.Current.clock.unscaledTime;
        int oldest = (sampleNext - sampleCount + SAMPLES) % SAMPLES;
        int pick = -1;
        for (int k = 0; k < sampleCount; k++)
        {
            int i = (oldest + k) % SAMPLES;
            if (sampleTime[i] < now && now - sampleTime[i] <= VELOCITY_WINDOW + 1e-6)
            {
                pick = i;
                break;
            }
        }
        if (pick < 0)
        {
            // Frames longer than the window: the last sample before this one will do.
            for (int k = sampleCount - 1; k >= 0 && pick < 0; k--)
            {
                int i = (oldest + k) % SAMPLES;
                if (sampleTime[i] < now)
                    pick = i;
            }
        }
        if (pick < 0)
            return Vector2.Zero;
        Vector2 moved = ContentInView().position - samplePosition[pick];
        return moved / (float)(now - sampleTime[pick]);
    }

    private Vector4 ContentState()
    {
        Vector2 p = content!.anchoredPosition, s = content.size;
        return new Vector4(p.X, p.Y, s.X, s.Y);
    }

    private void Report()
    {
        Vector4 now = ContentState();
        Vector2 view = viewRect.size;
        if (now == reported && view == reportedView)
            return;
        (reported, reportedView) = (now, view);
        onValueChanged.Invoke();
    }
}
