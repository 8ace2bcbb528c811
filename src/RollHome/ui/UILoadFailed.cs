using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The short message shown when a level will not load (a damaged file, a missing picture): instead of an empty
/// window, the player can try the level again or pick another in the level selection. The level selection
/// of a level scene went with it, so this screen brings its own; closed without a pick, the message is back.
/// </summary>
public class UILoadFailed : Component
{
    [Required] public SceneObject? m_message;
    /// <summary>The level selection to open; without one the player is taken to the level before (always open).</summary>
    public SceneObject? m_levelSelectUI;
    private Game? game;
    private bool selecting;

    /// <summary>The scene that failed, for the log and the tests.</summary>
    public string FailedScene { get; private set; } = "";

    public bool IsShown => m_message != null && m_message.activeSelf;

    protected override void Awake() => game = App.instance!.game;

    public void Show(string sceneName)
    {
        FailedScene = sceneName;
        selecting = false;
        m_message?.SetActive(true);
    }

    public void TryAgain()
    {
        m_message?.SetActive(false);
        game!.CreateLevel();
    }

    public void LevelSelection()
    {
        m_message?.SetActive(false);
        if (m_levelSelectUI != null)
        {
            selecting = true;
            m_levelSelectUI.SetActive(true);
            return;
        }
        game!.gameLevel = Math.Max(game.gameLevel - 1, 0);
        Log.Info($"no level selection here: going to level {game.gameLevel + 1}");
        game.CreateLevel();
    }

    protected override void Update()
    {
        if (!selecting || m_levelSelectUI == null)
            return;
        // A level picked there is loading: the selection, which belongs to no level, must not stay over it.
        if (App.instance!.sceneLoader.gameObject.activeSelf)
        {
            selecting = false;
            m_levelSelectUI.SetActive(false);
            return;
        }
        // Closed without a pick: there is still no level, so the message comes back.
        if (!m_levelSelectUI.activeSelf)
            Show(FailedScene);
    }
}
