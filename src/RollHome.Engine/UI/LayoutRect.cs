using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// The layout rectangle of a screen element: its size around a pivot, placed by the object's local position.
/// (Anchoring to a parent rectangle arrives with the window's UI toolkit.)
/// </summary>
public sealed class LayoutRect : Component
{
    /// <summary>Width and height in reference pixels.</summary>
    public Vector2 size = new(100, 100);

    /// <summary>Where the local position sits inside the rectangle: (0.5, 0.5) is the centre.</summary>
    public Vector2 pivot = new(0.5f, 0.5f);

    /// <summary>The rectangle in its own space: x and y of its lower-left corner relative to the pivot, width and height.</summary>
    public (float x, float y, float width, float height) rect => (-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);

    public Vector3 localPosition
    {
        get => transform.localPosition;
        set => transform.localPosition = value;
    }
}
