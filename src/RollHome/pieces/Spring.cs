using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// A spring: its trigger kicks every dynamic body that enters it along the spring's own right direction (local +x),
/// and the spring bounces once and sounds. A bounce shows frames 0 up to the second-to-last and then rests on
/// frame 0 again, so the atlas's last frame, drawn equal to the first, is never shown. Authored paused, the spring
/// rests on its authored picture until first touched; authored playing, it bounces once when the level loads.
/// </summary>
public class Spring : SpriteClip
{
    /// <summary>Pushes for one physics step, so a heavier body leaves slower.</summary>
    private const float KICK_FORCE = 1800f;

    public Spring()
    {
        m_fps = 30;
        isLoop = true;
    }

    protected override void Start()
    {
    }

    private void OnTriggerEnter2D(Collider2D other)
    {
        // Every piece of a level that can reach a spring has a body; a bare collider is nothing to push.
        Rigidbody2D? body = other.attachedRigidbody;
        if (body == null || body.bodyType != RigidbodyType2D.Dynamic)
            return;
        m_isPaused = false;
        Vector3 right = transform.right;
        body.AddForce(new Vector2(right.X, right.Y) * KICK_FORCE, ForceMode2D.Force);
        App app = App.instance!;
        app.audioManager.PlayEffect(app.audioList.springSound, Camera.main?.transform, 1.0f);
    }

    protected override void Update()
    {
        base.Update();
        if (curFrame == totalFrame - 1)
            GotoAndStop(0);
    }
}
