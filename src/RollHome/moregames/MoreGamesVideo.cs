using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The video card: plays the promotional video the more-games component announces and, when tapped, opens that
/// game's store page. Each time it is hidden, another video is chosen and fetched for the next showing.
/// </summary>
public class MoreGamesVideo : Component
{
    [SerializeField, Required] internal VideoPlayer? m_video;
    [SerializeField, Required] internal RawImage? m_videoRenderImg;
    private string? id;
    private string? videoUrl;
    private MoreGamesSever? sever;

    internal string? AnnouncedId => id;
    internal string? AnnouncedPath => videoUrl;

    protected override void Awake() => sever = MoreGamesSever.instance;

    protected override void OnEnable()
    {
        sever ??= MoreGamesSever.instance;
        if (sever == null)
        {
            Log.Error($"more games card '{name}': there is no more-games component in the scene; the card stays empty");
            return;
        }
        sever.loadVideoCompletedEvent += LoadedCallback;
        sever.LoadVideo(false);
    }

    private void LoadedCallback(string path, string id)
    {
        this.id = id;
        videoUrl = path;
        if (m_video == null)
            return;
        // The card's resting colour gives way to the film's own.
        if (m_videoRenderImg != null)
            m_videoRenderImg.color = Color.white;
        m_video.url = path;
        m_video.Play();
    }

    public void OnClick()
    {
        if (id == null || sever == null)
            return;
        AndroidTool.JumpMarket((int)sever.platform, id);
        if (videoUrl != null)
        {
            int slash = videoUrl.LastIndexOf('/');
            AnalyticsManager.LogEvent("ad_" + videoUrl[(slash + 1)..]);
        }
    }

    protected override void OnDisable()
    {
        if (m_video != null && m_video.isPlaying)
            m_video.Stop();
        if (sever)
        {
            sever!.loadVideoCompletedEvent -= LoadedCallback;
            sever.LoadVideo(true);
        }
    }

    protected override void OnDestroy()
    {
        if (m_video != null)
        {
            Destroy(m_video);
            Destroy(m_videoRenderImg);
            m_video = null;
            m_videoRenderImg = null;
            sever = null;
        }
    }
}
