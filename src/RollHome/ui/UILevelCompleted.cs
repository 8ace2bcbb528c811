using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The level-completed screen: plays one star animation per star collected, one after the other; asks for an
/// interstitial (or, after the fourth and the tenth level, the review prompt) when it first shows; and builds
/// the next level or the same one again.
/// </summary>
public class UILevelCompleted : Component
{
    private static readonly int[] REVIEW_LEVELS = [3, 9];
    public const int INTERSTITIAL_WAIT = 25;
    /// <summary>A star counts as done at this much of its animation, and stays on that pose.</summary>
    public const float STAR_DONE = 0.9f;

    [SerializeField, Required(MinCount = 3)] internal Animator[] m_stars = [];
    private int starStep;
    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    /// <summary>Every star the level earned has played to its resting pose (at once when it earned none).</summary>
    public bool StarsShown => game != null && starStep >= game.levelStar;

    protected override void Start()
    {
        foreach (Animator star in m_stars)
            if (star != null)
                star.speed = 0;

        if (Array.IndexOf(REVIEW_LEVELS, game!.gameLevel) >= 0)
        {
            game.ShowReview();
            return;
        }
        AdsManager.instance.ShowInterstitial(INTERSTITIAL_WAIT, null, null);
    }

    protected override void Update()
    {
        int n = game!.levelStar;
        if (n == 0 || starStep >= n)
            return;
        if (starStep >= m_stars.Length || m_stars[starStep] == null)
        {
            // More stars than star pictures: a wiring fault of the screen; show what there is and stop.
            Log.Error($"level-completed screen '{name}' has {m_stars.Length} star animators for {n} stars");
            starStep = n;
            return;
        }
        Animator star = m_stars[starStep];
        star.speed = 1;
        if (star.GetCurrentStateInfo().normalizedTime >= STAR_DONE)
        {
            starStep++;
            star.speed = 0;
        }
    }

    public void NextLevel()
    {
        game!.gameLevel++;
        if (game.gameLevel >= GameSettings.MAX_LEVEL)
            game.gameLevel = 0;
        game.CreateLevel();
    }

    public void Replay() => game!.CreateLevel();
}
