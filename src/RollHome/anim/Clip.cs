using RollHome.Engine;

namespace RollHome;

/// <summary>
/// A frame player for a screen image: a fixed list of authored sprites, one of them shown. Screens switch
/// between two states of a picture with <see cref="GotoAndStop"/>; while playing, every frame tick shows the
/// next frame, with no time base. A frame asked for before the clip is created is remembered and shown at
/// creation in place of the authored first frame.
/// </summary>
[RequireComponent(typeof(Image))]
public class Clip : Component
{
    [SerializeField, Required] internal Sprite?[] m_sprites = [];
    [SerializeField] internal int m_curFrame;
    private Image? image;
    /// <summary>The frame of the latest <see cref="GotoAndStop"/>, or −1 while none has been asked for.</summary>
    internal int initFrame = -1;
    private int m_totalFrames;
    private bool m_isPlaying;

    public int CurFrame => m_curFrame;

    public int TotalFrames => m_totalFrames;

    public bool IsPlaying => m_isPlaying;

    protected override void Awake()
    {
        image = GetComponent<Image>();
        m_totalFrames = m_sprites.Length;
        GotoAndStop(initFrame >= 0 ? initFrame : m_curFrame);
    }

    protected override void Update()
    {
        if (m_isPlaying)
            NextFrame();
    }

    protected override void OnDestroy()
    {
        if (image is null)
            return;
        image.sprite = null;
        Destroy(image.gameObject);
    }

    /// <summary>
    /// Shows <paramref name="frame"/> if the clip has it and its sprite exists; otherwise only remembers the
    /// request. Despite the name it leaves a playing clip playing.
    /// </summary>
    public void GotoAndStop(int frame)
    {
        initFrame = frame;
        if (frame < 0 || frame >= m_totalFrames || frame >= m_sprites.Length)
            return;
        Sprite? sprite = m_sprites[frame];
        if (!sprite)
            return;
        m_curFrame = frame;
        if (image != null)
            image.sprite = sprite;
    }

    /// <summary>One frame on, wrapping to 0 after the last.</summary>
    public void NextFrame()
    {
        if (m_totalFrames < 1)
            return;
        // The count moves on even over a missing sprite, so stepping never gets stuck on one.
        m_curFrame = m_curFrame >= m_totalFrames - 1 ? 0 : m_curFrame + 1;
        GotoAndStop(m_curFrame);
    }

    /// <summary>One frame back, wrapping to the last before 0.</summary>
    public void LastFrame()
    {
        if (m_totalFrames < 1)
            return;
        m_curFrame = m_curFrame < 1 ? m_totalFrames - 1 : m_curFrame - 1;
        GotoAndStop(m_curFrame);
    }

    public void Play() => m_isPlaying = true;

    public void Stop() => m_isPlaying = false;
}
