using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The level-completed screen: asks for an interstitial (or, after the fourth and the tenth level, the review
/// prompt) when it first shows, and builds the next level or the same one again.
/// The star animations arrive with the animator.
/// </summary>
public class UILevelCompleted : Component
{
    private static readonly int[] REVIEW_LEVELS = [3, 9];
    public const int INTERSTITIAL_WAIT = 25;

    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    protected override void Start()
    {
        if (Array.IndexOf(REVIEW_LEVELS, game!.gameLevel) >= 0)
        {
            game.ShowReview();
            return;
        }
        AdsManager.instance.ShowInterstitial(INTERSTITIAL_WAIT, null, null);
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
