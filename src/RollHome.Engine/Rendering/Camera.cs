using System.Numerics;

namespace RollHome.Engine;

/// <summary>
/// An orthographic camera: it looks down the z axis at its position and shows <see cref="orthographicSize"/>
/// world units from the centre to the top edge, over the whole screen. The first enabled camera tagged
/// "MainCamera" is the main one. Viewport points run from (0, 0) at the lower-left corner of the screen to
/// (1, 1) at the upper-right; screen points are pixels from the lower-left corner. In every conversion z is
/// the distance along the view (world z minus the camera's z) and passes through unchanged.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_TAG = "MainCamera";

    private static readonly List<Camera> enabledCameras = new();

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in rising depth: a higher one draws over a lower one.</summary>
    public float depth;

    /// <summary>The main camera, or null when no level or screen has one active.</summary>
    public static Camera? main
    {
        get
        {
            foreach (Camera c in enabledCameras)
                if (c && c.gameObject.tag == MAIN_TAG)
                    return c;
            return null;
        }
    }

    internal static IReadOnlyList<Camera> Enabled => enabledCameras;

    public float aspect => (float)Screen.width / Screen.height;

    /// <summary>Half the width and half the height of the view, in world units.</summary>
    public Vector2 halfExtent => new(orthographicSize * aspect, orthographicSize);

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        Vector3 c = transform.position;
        Vector2 h = halfExtent;
        return new Vector3((world.X - c.X + h.X) / (2 * h.X), (world.Y - c.Y + h.Y) / (2 * h.Y), world.Z - c.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        Vector3 c = transform.position;
        Vector2 h = halfExtent;
        return new Vector3(c.X + (viewport.X - 0.5f) * 2 * h.X, c.Y + (viewport.Y - 0.5f) * 2 * h.Y, c.Z + viewport.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ViewportToScreenPoint(Vector3 v) => new(v.X * Screen.width, v.Y * Screen.height, v.Z);

    public Vector3 ScreenToViewportPoint(Vector3 s) => new(s.X / Screen.width, s.Y / Screen.height, s.Z);

    /// <summary>World units per screen pixel.</summary>
    public float unitsPerPixel => 2 * orthographicSize / Screen.height;

    protected override void OnEnable() => enabledCameras.Add(this);

    protected override void OnDisable() => enabledCameras.Remove(this);
}
