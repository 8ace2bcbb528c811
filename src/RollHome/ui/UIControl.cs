using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The control bar over a level: the level number, replay, settings, level selection and the hint. A level's
/// hint video stays locked until a rewarded advert has been watched for that level; the unlock is stored per
/// level. Keys: R replays while the bar (or the level-completed screen) is the screen on top, and the pad's Start
/// opens the settings while the bar is, and closes them again (Esc opens them through the bar's focus scope).
/// </summary>
public class UIControl : Component
{
    [SerializeField] internal UISettings? m_settingsUI;
    [SerializeField] internal UILevelSelected? m_levelSelectedUI;
    [SerializeField] internal TextLabel? m_levelText;
    [SerializeField] internal SceneObject? m_hintVideo;
    /// <summary>[0] opens the hint video (shown once unlocked), [1] asks for the rewarded advert (shown while locked).</summary>
    [SerializeField] internal SceneObject?[] m_hintButtons = [];
    [SerializeField] internal VideoPlayer? m_video;
    private Game? game;
    private FocusScope? scope;
    private int shownLevel = -1;

    // One pair for the whole run: they carry no state, and every request hands over the same two.
    private static readonly Action ON_REWARD_SHOW = () => AdsManager.instance.HideBanner();
    private static readonly Action ON_REWARD_CLOSE = () => AdsManager.instance.ShowBanner();

    protected override void Awake()
    {
        game = App.instance!.game;
        scope = GetComponent<FocusScope>();
    }

    protected override void OnEnable() => game!.msgManager.Add(GameMsg.UPDATE_INFO_TEXT, UpdateText);

    protected override void OnDisable()
    {
        game!.msgManager.Remove(GameMsg.UPDATE_INFO_TEXT, UpdateText);
        if (m_video != null)
            m_video.Stop();
    }

    protected override void OnDestroy()
    {
        if (m_video != null)
        {
            m_video.Stop();
            Destroy(m_video.gameObject);
        }
    }

    protected override void Start()
    {
        UpdateText(null);
        bool h = game!.unlockHint;
        SetHintButtons(h);
    }

    protected override void Update()
    {
        UpdateText(null);
        if (scope == null || !(Input.GetKeyDown(KeyCode.R) || Input.GetKeyDown(KeyCode.PadStart)))
            return;
        FocusScope? top = FocusNavigator.Topmost();
        // R also replays from the level-completed screen, which has a replay button of its own.
        if (Input.GetKeyDown(KeyCode.R) && (top == scope || (top != null && top.GetComponent<UILevelCompleted>() != null)))
            Replay();
        else if (Input.GetKeyDown(KeyCode.PadStart) && top == scope)
            ShowSettings();
        else if (Input.GetKeyDown(KeyCode.PadStart) && m_settingsUI != null && top != null && top.gameObject == m_settingsUI.gameObject)
            m_settingsUI.Close(); // Start again puts the settings away, as it does in most games
    }

    internal void UpdateText(GameMsg? msg)
    {
        int level = game!.gameLevel + 1;
        // Written only when it changes: the same digits every frame would be a new string every frame.
        if (m_levelText == null || (level == shownLevel && m_levelText.text.Length > 0))
            return;
        shownLevel = level;
        m_levelText.text = level.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void RequestVideo() => AdsManager.instance.ShowRewardAd(Rewarded, ON_REWARD_SHOW, ON_REWARD_CLOSE);

    internal void Rewarded()
    {
        SetHintButtons(true);
        game!.unlockHint = true;
        ShowVideoPlayer();
    }

    public void ShowVideoPlayer()
    {
        if (m_hintVideo != null)
            m_hintVideo.SetActive(true);
    }

    public void CloseVideoPlayer()
    {
        if (m_video != null)
            m_video.Stop();
        if (m_hintVideo != null)
            m_hintVideo.SetActive(false);
    }

    public void ShowSettings()
    {
        if (m_settingsUI != null)
            m_settingsUI.gameObject.SetActive(true);
    }

    public void Replay()
    {
        AdsManager.instance.HideBanner();
        game!.CreateLevel();
    }

    public void ShowLevelSelected()
    {
        if (game!.level != null)
            game.level.gameObject.SetActive(false);
        if (m_levelSelectedUI != null)
            m_levelSelectedUI.gameObject.SetActive(true);
        AdsManager.instance.HideBanner();
    }

    /// <summary>Moves on to the next level as a win would unlock it, without stars. Nothing calls it.</summary>
    public void SkipLevel()
    {
        int l = game!.gameLevel;
        game.unlockLevel = Math.Min(Math.Max(game.unlockLevel, l + 1), GameSettings.MAX_LEVEL);
        game.gameLevel = Math.Min(l + 1, GameSettings.MAX_LEVEL - 1);
        game.CreateLevel();
    }

    private void SetHintButtons(bool unlocked)
    {
        if (m_hintButtons.Length != 2)
        {
            Log.Error($"control bar '{name}' needs exactly two hint buttons, has {m_hintButtons.Length}");
            return;
        }
        if (m_hintButtons[0] != null)
            m_hintButtons[0]!.SetActive(unlocked);
        if (m_hintButtons[1] != null)
            m_hintButtons[1]!.SetActive(!unlocked);
    }
}
