using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The settings screen: the music and effect switches, whose pictures come from the stored mutes each time the
/// screen opens and whose pictures then decide the new value; the privacy-options button, which the advertising
/// manager enables only where the consent rules ask for it; close, and back (which also closes open dialogs).
/// The game is paused while the screen is shown.
/// </summary>
public class UISettings : Component
{
    /// <summary>Frame 0 effects on, frame 1 effects muted.</summary>
    [SerializeField] internal Clip? m_buttonSound;
    /// <summary>Frame 0 music on, frame 1 music muted.</summary>
    [SerializeField] internal Clip? m_buttonMusic;
    [SerializeField] internal Button? m_privacyButton;
    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    protected override void OnEnable()
    {
        game!.IsPause = true;
        AudioManager audio = App.instance!.audioManager;
        m_buttonSound?.GotoAndStop(audio.effectsMute ? 1 : 0);
        m_buttonMusic?.GotoAndStop(audio.musicMute ? 1 : 0);
    }

    protected override void OnDisable() => game!.IsPause = false;

    protected override void Start() => AdsManager.instance.privacyButton = m_privacyButton;

    public void SetMusicMute()
    {
        if (m_buttonMusic == null)
            return;
        m_buttonMusic.NextFrame();
        App.instance!.audioManager.SetMusicMute(m_buttonMusic.CurFrame == 1);
    }

    public void SetEffectsMute()
    {
        if (m_buttonSound == null)
            return;
        m_buttonSound.NextFrame();
        App.instance!.audioManager.SetEffectsMute(m_buttonSound.CurFrame == 1);
    }

    public void Close()
    {
        gameObject.SetActive(false);
        game!.IsPause = false;
    }

    public void BackTitle()
    {
        Close();
        game!.msgManager.Send(new GameMsg(GameMsg.BACK_TITLE_UI, null));
    }

    public void ShowPrivacyOptions() => AdsManager.instance.ShowPrivacyOptionsForm();
}
