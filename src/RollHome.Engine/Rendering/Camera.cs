namespace RollHome.Engine;

/// <summary>
/// An orthographic camera: it looks down the z axis at its position and shows <see cref="orthographicSize"/>
/// world units from the centre to the top edge. The first enabled camera tagged "MainCamera" is the main one.
/// </summary>
public sealed class Camera : Component
{
    public const string MAIN_TAG = "MainCamera";

    private static readonly List<Camera> enabledCameras = new();

    public float orthographicSize = 5f;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);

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

    protected override void OnEnable() => enabledCameras.Add(this);

    protected override void OnDisable() => enabledCameras.Remove(this);
}
