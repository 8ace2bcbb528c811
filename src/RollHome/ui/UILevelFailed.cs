using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The failure dialog: a score line, a hint for the first two levels, an interstitial request, and replay or
/// a switch to the other of the first two levels.
/// </summary>
public class UILevelFailed : Component
{
    public const int INTERSTITIAL_WAIT = 25;

    [SerializeField, Required] internal TextLabel? m_bestScoreText;
    [SerializeField, Required] internal SceneObject? m_SpyonText;
    [SerializeField, Required] internal SceneObject? m_runText;
    /// <summary>The number on the score line; nothing in the game writes it, so it reads 0 unless a caller sets it.</summary>
    [RuntimeState] public int star;

    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    protected override void OnEnable()
    {
        if (m_bestScoreText != null)
            m_bestScoreText.text = star.ToString(System.Globalization.CultureInfo.InvariantCulture) + "m";
        m_SpyonText?.SetActive(game!.gameLevel == 1);
        m_runText?.SetActive(game!.gameLevel == 0);
        AdsManager.instance.ShowInterstitial(INTERSTITIAL_WAIT, null, null);
    }

    public void Replay() => game!.CreateLevel();

    public void NextGame()
    {
        game!.gameLevel = game.gameLevel == 0 ? 1 : 0;
        game.CreateLevel();
    }
}
