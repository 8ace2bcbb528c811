using System.Collections;
using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The character. It rolls under physics and ends the level: one second after it first touches an object named
/// with "Mom", or at once when it drops more than 10 units below the bottom of the view. It collects every
/// trigger named with "Star" it passes through and plays the drop sound on every collision.
/// </summary>
public class Player : SpriteClip
{
    /// <summary>How far below the bottom edge of the view the character may fall before the level counts as won.</summary>
    private const float FALL_MARGIN = 10f;

    private Game? game;
    /// <summary>The mother touched first; once set, further mothers are only bumped into.</summary>
    private SceneObject? mom;

    public Player()
    {
        m_fps = 30;
        isLoop = true;
    }

    protected override void Start()
    {
        game = App.instance!.game;
    }

    private void OnCollisionEnter2D(Collision2D c)
    {
        SceneObject other = c.gameObject;
        if (other.name.Contains("Mom", StringComparison.Ordinal) && mom is null)
        {
            mom = other;
            StartRoutine(DelayWin());
        }
        App app = App.instance!;
        app.audioManager.PlayEffect(app.audioList.dropSound, Camera.main?.transform, 1.0f);
    }

    /// <summary>
    /// Owned by the character, so a fall, an unloaded level or a level hidden behind the level selection ends it
    /// before it wins. The game's pause flag does not hold it up.
    /// </summary>
    private IEnumerator DelayWin()
    {
        yield return new WaitForSeconds(1);
        Destroy(gameObject);
        Destroy(mom);
        game!.GameWin();
    }

    private void OnTriggerEnter2D(Collider2D other)
    {
        SceneObject star = other.gameObject;
        if (!star.name.Contains("Star", StringComparison.Ordinal))
            return;
        // Gone from the level, the star cannot be counted a second time.
        star.SetActive(false);
        game!.levelStar += 1;
        App app = App.instance!;
        app.audioManager.PlayEffect(app.audioList.getSound, Camera.main?.transform, 1.0f);
    }

    protected override void Update()
    {
        if (game!.IsPause)
            return;
        base.Update();
        Camera? cam = Camera.main;
        if (cam == null)
            return; // without a view there is no bottom edge to fall past
        float bottom = cam.ViewportToWorldPoint(new Vector3(1, 0, 0)).Y;
        if (transform.localPosition.Y < bottom - FALL_MARGIN)
        {
            Destroy(gameObject);
            game.GameWin();
        }
    }
}
