using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The hand a new player sees over a piece they have not handled yet. It shows, over and over, a tap on the piece
/// or a drag from the piece to where it should go, and goes away for good at the player's first press on the
/// piece. Authored in the first level of each piece the player taps or drags; the hand picture is this object's
/// sprite, with its fingertip on the object's position.
/// </summary>
public class TutorialHand : Component
{
    /// <summary>A press this close to the piece (world units) is the player's first action there.</summary>
    private const float REACH = 0.8f;
    /// <summary>Where the hand comes in from, relative to where it presses.</summary>
    private static readonly Vector2 APPROACH = new(0.6f, -0.8f);
    private const float PRESSED_SCALE = 0.85f;

    /// <summary>The piece the hand shows.</summary>
    [SerializeField, Required] private Transform? m_target;
    /// <summary>Show a drag to <see cref="m_dragTo"/> (a world point) instead of a tap.</summary>
    [SerializeField] private bool m_drag;
    [SerializeField] private Vector2 m_dragTo;

    private SpriteRenderer? sprite;
    private float clock;

    protected override void Start()
    {
        sprite = GetComponent<SpriteRenderer>();
        if (sprite == null)
            Log.Error($"tutorial hand '{name}' has no picture to show");
        Show(0, Vector2.Zero, 1);
    }

    protected override void Update()
    {
        if (m_target == null)
            return;
        Vector3 t = m_target.position;
        var at = new Vector2(t.X, t.Y);
        if (Input.GetMouseButtonDown(0) && Camera.main is Camera cam)
        {
            Vector3 p = cam.ScreenToWorldPoint(new Vector3(Input.mousePosition.X, Input.mousePosition.Y, -cam.transform.position.Z));
            if (Vector2.Distance(new Vector2(p.X, p.Y), at) <= REACH)
            {
                gameObject.SetActive(false);
                return;
            }
        }
        clock += Time.unscaledDeltaTime;
        if (m_drag)
            Drag(at, clock % 2.8f);
        else
            Tap(at, clock % 2.0f);
    }

    /// <summary>Keys or a pad pressed <paramref name="piece"/>: the player's first action there, as a press is.</summary>
    public void Dismiss(Transform piece)
    {
        if (m_target != null && m_target == piece)
            gameObject.SetActive(false);
    }

    /// <summary>In, press, lift, hold, fade; then a pause before the next one.</summary>
    private void Tap(Vector2 at, float t)
    {
        if (t < 0.5f)
            Show(Ease(t / 0.5f), at + APPROACH * (1 - Ease(t / 0.5f)), 1);
        else if (t < 0.65f)
            Show(1, at, Lerp(1, PRESSED_SCALE, (t - 0.5f) / 0.15f));
        else if (t < 0.8f)
            Show(1, at, Lerp(PRESSED_SCALE, 1, (t - 0.65f) / 0.15f));
        else if (t < 1.3f)
            Show(1, at, 1);
        else if (t < 1.6f)
            Show(1 - (t - 1.3f) / 0.3f, at, 1);
        else
            Show(0, at, 1);
    }

    /// <summary>In, press, carry the piece's way, let go, fade; then a pause.</summary>
    private void Drag(Vector2 at, float t)
    {
        if (t < 0.4f)
            Show(Ease(t / 0.4f), at + APPROACH * (1 - Ease(t / 0.4f)), 1);
        else if (t < 0.55f)
            Show(1, at, Lerp(1, PRESSED_SCALE, (t - 0.4f) / 0.15f));
        else if (t < 1.75f)
            Show(1, Vector2.Lerp(at, m_dragTo, Ease((t - 0.55f) / 1.2f)), PRESSED_SCALE);
        else if (t < 1.9f)
            Show(1, m_dragTo, Lerp(PRESSED_SCALE, 1, (t - 1.75f) / 0.15f));
        else if (t < 2.2f)
            Show(1 - (t - 1.9f) / 0.3f, m_dragTo, 1);
        else
            Show(0, m_dragTo, 1);
    }

    private void Show(float alpha, Vector2 at, float scale)
    {
        transform.position = new Vector3(at, transform.position.Z);
        transform.localScale = new Vector3(scale, scale, 1);
        if (sprite != null)
            sprite.color = sprite.color with { a = Math.Clamp(alpha, 0, 1) };
    }

    private static float Ease(float x) => x * x * (3 - 2 * x);

    private static float Lerp(float a, float b, float x) => a + (b - a) * x;
}
