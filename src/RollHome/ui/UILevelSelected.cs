using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The level selection: one button per level, cloned from a template into the list when the screen is first
/// shown, from the progress stored then. An open level shows its number and stars and starts it; a locked one
/// shows "?" and does nothing. The game is paused while the screen is shown.
/// </summary>
public class UILevelSelected : Component
{
    [SerializeField] internal Transform? m_listContainer;
    [SerializeField] internal Template? m_levelButtonTemplate;
    private Game? game;
    internal readonly List<LevelButton?> levelButtons = new();

    protected override void Awake() => game = App.instance!.game;

    protected override void Start() => InitLevelButtons();

    protected override void OnEnable() => game!.IsPause = true;

    protected override void OnDisable() => game!.IsPause = false;

    protected override void OnDestroy()
    {
        for (int i = levelButtons.Count - 1; i >= 0; i--)
        {
            LevelButton? b = levelButtons[i];
            if (b != null)
                Destroy(b.gameObject);
            levelButtons[i] = null;
        }
    }

    internal void InitLevelButtons()
    {
        if (m_listContainer == null || m_levelButtonTemplate == null)
        {
            Log.Error($"level selection '{name}' has no list or no button template: no levels to pick");
            return;
        }
        int u = game!.unlockLevel;
        for (int lv = 0; lv < GameSettings.MAX_LEVEL; lv++)
        {
            SceneObject copy = m_levelButtonTemplate.Instantiate(m_listContainer);
            copy.name = "Level" + (lv + 1);
            LevelButton? button = copy.GetComponent<LevelButton>();
            if (button == null)
            {
                Log.Error($"level button template '{m_levelButtonTemplate.name}' has no LevelButton");
                Destroy(copy);
                continue;
            }
            if (lv > u)
            {
                button.SetLevelText("?");
                button.SetStar(false, 0);
                // A locked level cannot be pressed, so keys and pads pass it by as well.
                if (button.button != null)
                    button.button.interactable = false;
            }
            else
            {
                button.SetLevelText((lv + 1).ToString(System.Globalization.CultureInfo.InvariantCulture));
                button.SetStar(true, game.GetLevelStar(lv));
                int n = lv;
                button.button?.onClick.AddListener(() => OnLevelButtonClick(n));
            }
            levelButtons.Add(button);
        }
        // Keys and pads start on the level being played, not on the close button above the list.
        FocusScope? scope = GetComponent<FocusScope>();
        int current = game.gameLevel;
        if (scope != null && current >= 0 && current < levelButtons.Count && levelButtons[current] is { } here)
            scope.focused = here.button;
    }

    private void OnLevelButtonClick(int n)
    {
        AdsManager.instance.HideBanner();
        game!.gameLevel = n;
        game.CreateLevel();
    }

    public void Close()
    {
        gameObject.SetActive(false);
        if (game!.level != null)
            game.level.gameObject.SetActive(true);
        AdsManager.instance.ShowBanner();
    }
}
