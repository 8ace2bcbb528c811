using RollHome.Engine;
using RollHome.Engine.Storage;

namespace RollHome;

/// <summary>
/// The game controller: picks the level from stored progress, creates levels, records wins, holds the pause
/// flag and passes application pause and return on to the advertising manager.
/// </summary>
[OncePerRun]
public class Game : Component
{
    private const string UNLOCK_LEVEL = "unlockLevel";
    private const string LEVEL_STAR = "levelStar";
    private const string UNLOCK_HINT = "unlockHint";

    /// <summary>The current level index, 0 to 17; replaced at start whatever was authored.</summary>
    public int gameLevel;
    /// <summary>Stars collected in the current attempt.</summary>
    [RuntimeState] public int levelStar;
    /// <summary>The root of the level scene now loaded.</summary>
    [RuntimeState] public Level? level;
    private bool isPause;
    private bool isLeveEnd;
    [RuntimeState] public MsgManager msgManager = new();
    private bool isShowNativeView;
    private bool restartAfterFault;
    private const int MAX_FAULT_RESTARTS = 3;
    private const float FAULT_WINDOW_SECONDS = 10f;
    private int faultRestarts;
    private float faultWindowStart = float.NegativeInfinity;

    public bool IsPause
    {
        get => isPause;
        set
        {
            isPause = value;
            msgManager.Send(new GameMsg(GameMsg.PAUSE_GAME, null));
        }
    }

    /// <summary>True from a win until the next level creation.</summary>
    public bool IsLevelEnd => isLeveEnd;

    internal bool IsShowNativeView => isShowNativeView;

    public int unlockLevel
    {
        get => Prefs.GetInt(UNLOCK_LEVEL, 0);
        set => Prefs.SetInt(UNLOCK_LEVEL, value);
    }

    public bool unlockHint
    {
        get => GameSettings.unlockAllHints || Prefs.GetInt(UNLOCK_HINT + gameLevel, 0) == 1;
        set => Prefs.SetInt(UNLOCK_HINT + gameLevel, value ? 1 : 0);
    }

    public int GetLevelStar(int lv) => Prefs.GetInt(LEVEL_STAR + lv, 0);

    public void SetLevelStar(int lv, int star)
    {
        if (star > GetLevelStar(lv))
            Prefs.SetInt(LEVEL_STAR + lv, star);
    }

    protected override void Start()
    {
        InitGame();
        InitNative(true);
    }

    protected override void OnEnable() => Runtime.Current.FrameFaulted += OnFrameFaulted;

    protected override void OnDisable()
    {
        if (Runtime.HasCurrent)
            Runtime.Current.FrameFaulted -= OnFrameFaulted;
    }

    // Whatever broke, the level scene may be half-stepped; a fresh copy of it is the one state known to be good.
    // Restarted from the frame tick, once, however many faults one frame had.
    private void OnFrameFaulted(Exception e) => restartAfterFault = true;

    protected override void Update()
    {
        AdsManager.instance.Update();
        if (!restartAfterFault)
            return;
        restartAfterFault = false;
        // A level that fails again at once would be reloaded every frame: after a few tries in quick
        // succession the player gets the failed-level message and chooses.
        if (Time.unscaledTime - faultWindowStart > FAULT_WINDOW_SECONDS)
        {
            faultWindowStart = Time.unscaledTime;
            faultRestarts = 0;
        }
        if (++faultRestarts > MAX_FAULT_RESTARTS)
        {
            if (faultRestarts == MAX_FAULT_RESTARTS + 1)
            {
                Engine.Log.Error($"level {gameLevel + 1} keeps failing; no more restarts, the player is asked");
                App.instance!.sceneLoader.m_loadFailedUI?.Show("Level" + (gameLevel + 1));
            }
            return;
        }
        Engine.Log.Error($"a frame failed; restarting the level {gameLevel + 1}");
        CreateLevel();
    }

    /// <summary>
    /// The level a start opens (0-based), from the stored progress and a tester's --level, as <see cref="InitGame"/>
    /// decides it; asked before the game starts, it reads the store and writes nothing.
    /// </summary>
    public static int LevelToOpen()
    {
        int level = Prefs.HasKey(UNLOCK_LEVEL) ? ClampLevel(Prefs.GetInt(UNLOCK_LEVEL, 0)) : 0;
        return Application.startLevel > 0 ? ClampLevel(Application.startLevel - 1) : level;
    }

    private static int ClampLevel(int level) => Math.Clamp(level, 0, GameSettings.MAX_LEVEL - 1);

    public void InitGame()
    {
        if (!Prefs.HasKey(UNLOCK_LEVEL))
        {
            gameLevel = 0;
            unlockLevel = 0;
        }
        int unlocked = unlockLevel;
        // We never write a value outside 0..18; one that got there anyhow must not ask for a scene that doesn't exist.
        if (unlocked < 0 || unlocked > GameSettings.MAX_LEVEL)
            Engine.Log.Error($"stored {UNLOCK_LEVEL} {unlocked} is out of range; starting from the nearest level");
        // Where the progress has reached, or a tester's --level: played as asked, stored progress untouched until
        // that level is won.
        gameLevel = LevelToOpen();
        if (Application.startLevel > 0)
            Engine.Log.Info($"starting at level {gameLevel + 1} as asked on the command line (progress has reached level {ClampLevel(unlocked) + 1})");
        CreateLevel();
    }

    public void InitNative(bool isAuthorized)
    {
        StoreKitMgr bridge = StoreKitMgr.Instance;
        bridge.OnAuthorizationRequestDone -= InitNative;
        AnalyticsManager.Init();
        AdsManager.instance.Init(isAuthorized);
    }

    public void CreateLevel()
    {
        isLeveEnd = false;
        IsPause = false;
        App.instance!.sceneLoader.LoadAsync("Level" + (gameLevel + 1), LoadSceneMode.Additive);
        msgManager.Send(new GameMsg(GameMsg.LEVEL_INIT, null));
        AdsManager.instance.LoadIad();
        AnalyticsManager.LogEvent("level_" + gameLevel);
    }

    public void NextLevel()
    {
        CreateLevel();
        msgManager.Send(new GameMsg(GameMsg.UPDATE_INFO_TEXT, null));
    }

    public void ResetLevel()
    {
        CreateLevel();
        msgManager.Send(new GameMsg(GameMsg.UPDATE_INFO_TEXT, null));
    }

    public void GameWin()
    {
        if (isLeveEnd)
            return;
        isLeveEnd = true;
        IsPause = true;
        if (level != null)
            level.LevelCompleted();
        else
            Engine.Log.Error("level won without a level root registered");
        // The unlock and the best stars go to disk in one transaction: a crash just after a win keeps both or neither.
        int unlock = Math.Min(Math.Max(unlockLevel, gameLevel + 1), GameSettings.MAX_LEVEL);
        if (levelStar > GetLevelStar(gameLevel))
            Prefs.SetInts((UNLOCK_LEVEL, unlock), (LEVEL_STAR + gameLevel, levelStar));
        else
            unlockLevel = unlock;
    }

    public void GameFailed()
    {
    }

    public void ShowReview()
    {
        isShowNativeView = true;
        GoogleInAppReview? review = GetComponent<GoogleInAppReview>();
        if (review != null)
            review.OpenReview();
        else
            Engine.Log.Error("the game controller has no review component; no review prompt");
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!isShowNativeView)
        {
            AdsManager.instance.OnAppActive(pause);
            return;
        }
        if (!pause)
            isShowNativeView = false;
    }
}
