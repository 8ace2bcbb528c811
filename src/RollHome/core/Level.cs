using RollHome.Engine;

namespace RollHome;

/// <summary>The root of every level scene: registers with the controller, starts the music and the banner, and hands a win over to the level-completed screen.</summary>
public class Level : Component
{
    [SerializeField, Required] private UILevelCompletedAnim? m_levelCompletedAnim;
    /// <summary>The level's character; nothing reads it.</summary>
    [SerializeField] private Component? m_player;
    private AudioSource? bgSound;
    private Game? game;

    internal AudioSource? BgSound => bgSound;

    protected override void Awake()
    {
        game = App.instance!.game;
        game.level = this;
        game.levelStar = 0;
    }

    protected override void Start()
    {
        App app = App.instance!;
        bgSound = app.audioManager.PlayMusic(app.audioList.bgSound, MainCameraTransform(), 1.0f);
        AdsManager.instance.ShowBanner();
    }

    public void LevelCompleted()
    {
        if (bgSound != null)
        {
            bgSound.Stop();
            Destroy(bgSound.gameObject);
        }
        App app = App.instance!;
        app.audioManager.PlayEffect(app.audioList.winSound, MainCameraTransform(), 1.0f);
        if (AdsManager.instance.bad != null)
            AdsManager.instance.HideBanner();
        if (m_levelCompletedAnim != null)
            m_levelCompletedAnim.gameObject.SetActive(true);
    }

    private static Transform? MainCameraTransform()
    {
        Camera? cam = Camera.main;
        if (cam == null)
            Engine.Log.Error("no main camera: the sound plays at the origin");
        return cam?.transform;
    }
}
