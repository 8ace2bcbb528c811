using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The short message shown when a level will not load (a damaged file, a missing picture): instead of an empty
/// window, the player can try the level again or go to the level selection.
/// </summary>
public class UILoadFailed : Component
{
    /// <summary>The level-selection screen, when the main scene has one; without it the player is taken to the
    /// level before (always open), so there is always a way on.</summary>
    public SceneObject? m_levelSelectUI;
    private Game? game;

    /// <summary>The scene that failed, for the log and the tests.</summary>
    public string FailedScene { get; private set; } = "";

    protected override void Awake() => game = App.instance!.game;

    public void Show(string sceneName)
    {
        FailedScene = sceneName;
        gameObject.SetActive(true);
    }

    public void TryAgain()
    {
        gameObject.SetActive(false);
        game!.CreateLevel();
    }

    public void LevelSelection()
    {
        gameObject.SetActive(false);
        if (m_levelSelectUI != null)
        {
            m_levelSelectUI.SetActive(true);
            return;
        }
        int other = Math.Max(game!.gameLevel - 1, 0);
        Log.Info($"no level selection in this build: going to level {other + 1}");
        game.gameLevel = other;
        game.CreateLevel();
    }
}
