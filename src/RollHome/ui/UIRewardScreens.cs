using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The reward screens a level carries, and the one way to open them: buttons elsewhere (the level-completed
/// screen's bonus, the control bar's coin counter) and the tester's option name the screen to show.
/// Opening one hides any other, so two reward screens never stack.
/// </summary>
public class UIRewardScreens : Component
{
    public enum Screens
    {
        Bonus,
        FailedEnd,
        Coins,
        Time,
        Failed,
    }

    [SerializeField, Required] internal UILevelEnd? m_bonus;
    [SerializeField, Required] internal UILevelEnd? m_failedEnd;
    [SerializeField, Required] internal UIRewardCoin? m_coins;
    [SerializeField, Required] internal UIRewardTime? m_time;
    [SerializeField, Required] internal UILevelFailed? m_failed;

    /// <summary>The names testers give <c>--show-screen</c> for the screens no button of the game leads to.</summary>
    public static readonly IReadOnlyDictionary<string, Screens> TESTER_NAMES = new Dictionary<string, Screens>(StringComparer.Ordinal)
    {
        ["bonus"] = Screens.Bonus,
        ["failed-end"] = Screens.FailedEnd,
        ["coins"] = Screens.Coins,
        ["time"] = Screens.Time,
        ["failed"] = Screens.Failed,
    };

    /// <summary>Set by the tester's option: the screen to open once the first level is in (once only).</summary>
    public static Screens? openAtStart;

    protected override void Start()
    {
        if (openAtStart is Screens s)
        {
            openAtStart = null;
            Show(s);
        }
    }

    public void Show(Screens screen)
    {
        foreach (Component? c in new Component?[] { m_bonus, m_failedEnd, m_coins, m_time, m_failed })
            if (c != null && c.gameObject.activeSelf && c != Of(screen))
                c.gameObject.SetActive(false);
        Component? target = Of(screen);
        if (target == null)
        {
            Log.Error($"reward screens '{name}' have no {screen} screen");
            return;
        }
        target.gameObject.SetActive(true);
        if (target is UILevelEnd end)
            end.Init();
    }

    public void ShowBonus() => Show(Screens.Bonus);

    public void ShowCoins() => Show(Screens.Coins);

    private Component? Of(Screens s) => s switch
    {
        Screens.Bonus => m_bonus,
        Screens.FailedEnd => m_failedEnd,
        Screens.Coins => m_coins,
        Screens.Time => m_time,
        _ => m_failed,
    };
}

/// <summary>
/// A button's way to a reward screen that lives in another file of the level: it opens the named screen of the
/// reward screens in its own scene.
/// </summary>
public class RewardOpener : Component
{
    [SerializeField] internal UIRewardScreens.Screens m_screen;

    public void Open()
    {
        foreach (UIRewardScreens screens in SceneObject.FindObjectsOfType<UIRewardScreens>())
        {
            if (screens.gameObject.scene == gameObject.scene)
            {
                screens.Show(m_screen);
                return;
            }
        }
        Log.Error($"'{name}' opens the {m_screen} reward screen, but its level carries no reward screens");
    }
}
