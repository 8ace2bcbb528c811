using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// A player who is stuck is never left without a way out: once the character has lain still for a few seconds
/// without reaching home, the replay button swells gently in and out until it moves again (or the level ends).
/// A character still waiting where the level put it (on its perch, for the first tap) is not stuck, so rest only
/// counts once it has travelled <see cref="START_DISTANCE"/> from there. Game time counts, so a paused or
/// backgrounded game does not start the pulse.
/// </summary>
public class UIReplayPulse : Component
{
    /// <summary>Seconds at rest before the pulse starts.</summary>
    public const float REST_SECONDS = 4f;
    /// <summary>Below this speed (units per second) the character counts as at rest.</summary>
    public const float REST_SPEED = 0.05f;
    /// <summary>How far (units) the character must have gone from its start before it can be stuck.</summary>
    public const float START_DISTANCE = 1f;
    private const float PULSE_SCALE = 0.1f, PULSE_RATE = 1.4f;
    private const int LOOK_EVERY = 30;

    private Game? game;
    private Level? levelSeen;
    private Rigidbody2D? body;
    private Vector2 start;
    private bool travelled;
    private float still;
    private float pulse;

    /// <summary>Whether the button is pulsing now.</summary>
    public bool isPulsing => still >= REST_SECONDS;

    protected override void Awake() => game = App.instance!.game;

    protected override void OnDisable() => StopPulse();

    protected override void Update()
    {
        if (game!.level != levelSeen || ((body == null || !body) && Time.frameCount % LOOK_EVERY == 0))
        {
            // A new level, or none found yet (a level may bring its character in later): look again.
            if (game.level != levelSeen)
                StopPulse();
            levelSeen = game.level;
            Player? player = levelSeen != null ? levelSeen.GetComponentInChildren<Player>() : null;
            Rigidbody2D? found = player != null ? player.GetComponent<Rigidbody2D>() : null;
            if (found != body)
            {
                body = found;
                travelled = false;
                if (body != null)
                    start = body.position;
            }
        }
        if (body != null && body && !travelled && Vector2.Distance(body.position, start) > START_DISTANCE)
            travelled = true;
        bool resting = travelled && body != null && body && body.isActiveAndEnabled && !game.IsPause && !game.IsLevelEnd
            && body.velocity.LengthSquared() < REST_SPEED * REST_SPEED;
        if (!resting)
        {
            if (!game.IsPause || game.IsLevelEnd || body == null || !body)
                StopPulse();
            return;
        }
        still += Time.deltaTime;
        if (!isPulsing)
            return;
        pulse += Time.deltaTime * PULSE_RATE;
        float s = 1 + PULSE_SCALE * 0.5f * (1 - MathF.Cos(pulse * 2 * MathF.PI));
        transform.localScale = new Vector3(s, s, 1);
    }

    private void StopPulse()
    {
        still = 0;
        pulse = 0;
        transform.localScale = Vector3.One;
    }
}
