using RollHome.Engine;

namespace RollHome;

/// <summary>
/// A pin the player taps. Each tap toggles it: pinned (static body, its goo resting on frame 0) or released
/// (dynamic body, the goo splashing once and then hidden, the stick kicked into a turn). The dot's own drawing
/// pulses all the while. The authored body type decides which state a level starts in.
/// </summary>
[RequireComponent(typeof(Rigidbody2D))]
public class JointDot : SpriteClip
{
    /// <summary>The goo at the dot: frame 0 at rest round a pinned dot, the rest the splash when it lets go.</summary>
    [SerializeField, Required] internal SpriteClip? m_mucus;
    /// <summary>The stick kicked when the dot lets go; none for a dot that holds nothing that turns.</summary>
    [SerializeField] internal Rigidbody2D? m_clickRotationStick;
    /// <summary>The turning kick, an impulse; positive turns counter-clockwise. Authored from -100 to 100.</summary>
    [SerializeField] internal float m_torque = 100f;
    private Rigidbody2D? body;

    public JointDot()
    {
        m_fps = 30;
        isLoop = true;
    }

    protected override void Start()
    {
        body = GetComponent<Rigidbody2D>();
        m_mucus?.GotoAndStop(0);
    }

    /// <summary>A tap on the dot (bound in content): a pinned dot lets go, a released one is pinned where it is.</summary>
    public void OnDown()
    {
        if (body == null)
            return;
        if (body.bodyType == RigidbodyType2D.Static)
        {
            body.bodyType = RigidbodyType2D.Dynamic;
            if (m_mucus != null)
            {
                m_mucus.Play();
                m_mucus.gameObject.SetActive(true);
            }
            if (m_clickRotationStick != null)
                m_clickRotationStick.AddTorque(m_torque, ForceMode2D.Impulse);
        }
        else
        {
            body.bodyType = RigidbodyType2D.Static;
            if (m_mucus != null)
            {
                m_mucus.GotoAndStop(0);
                m_mucus.gameObject.SetActive(true);
            }
        }
    }

    public void OnOver()
    {
    }

    public void OnOut()
    {
    }

    protected override void Update()
    {
        base.Update();
        // The splash has run its course: the last frame is the moment the goo is gone.
        if (m_mucus != null && m_mucus.curFrame >= m_mucus.totalFrame - 1)
            m_mucus.gameObject.SetActive(false);
    }
}
