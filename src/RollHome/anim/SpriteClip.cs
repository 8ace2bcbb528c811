using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Plays a frame-by-frame animation on the sprite display of its scene object. At creation it slices its atlas
/// into one sprite per frame; then, while not paused, it takes one step every <c>1 / fps</c> seconds of gathered
/// frame time, showing the frame <see cref="curFrame"/> names and moving on. The last frame is shown by two
/// steps in a row before the clip loops (or holds it, when not looping). The character, springs and joint dots
/// derive from it: an overriding frame tick calls this one first, then looks at <see cref="curFrame"/>.
/// Every clip of one atlas shows the same sprites, sliced once per run (<see cref="AnimDataManager.SharedSprites"/>).
/// </summary>
[RequireComponent(typeof(SpriteRenderer))]
public class SpriteClip : Component, IPrepareAhead
{
    [SerializeField, Required] internal Texture2D? m_textureAtlas;
    [SerializeField, Required] internal string m_atlasJsonPath = "";
    /// <summary>
    /// The sliced frames, in description order. On destruction the slots are emptied (length kept) and frames of
    /// this clip's own are freed; the run's shared slices are left to the other clips that show them.
    /// </summary>
    internal List<Sprite?> m_frames = new();
    private SpriteRenderer? m_spriteRenderer;
    private int m_curFrame;
    private float m_time;
    [SerializeField] internal int m_fps = 30;
    private float frameRate;
    [SerializeField] internal bool m_isPaused;
    public bool isLoop = true;
    private bool isLastFrame;

    /// <summary>Steps per second, never below 1: writing 1 or less gives 1.</summary>
    public int fps
    {
        get => m_fps;
        set
        {
            m_fps = value <= 1 ? 1 : value;
            frameRate = (float)(1.0 / m_fps);
        }
    }

    /// <summary>The length of one step in seconds (1 / <see cref="fps"/>).</summary>
    internal float FrameRate => frameRate;

    /// <summary>The frame the next step shows.</summary>
    public int curFrame => m_curFrame;

    public int totalFrame => m_frames.Count;

    public bool isPaused => m_isPaused;

    protected override void Awake()
    {
        m_frames = [.. AnimDataManager.SharedSprites(m_textureAtlas, m_atlasJsonPath)];
        if (m_frames.Count == 0)
            Log.Error($"sprite clip on '{name}' has no frames (description '{m_atlasJsonPath}'): it shows nothing");
        m_spriteRenderer = GetComponent<SpriteRenderer>();
        fps = m_fps;
    }

    /// <summary>A level's first clips of an atlas would slice it in their creation step; the loader's worker does it instead.</summary>
    void IPrepareAhead.PrepareAhead() => AnimDataManager.PrepareShared(m_textureAtlas, m_atlasJsonPath);

    /// <summary>The clips of one atlas share its slicing; the atlases of a level are sliced side by side.</summary>
    object? IPrepareAhead.PrepareGroup => m_textureAtlas;

    protected override void Start()
    {
    }

    protected override void Update()
    {
        // Without frames there is nothing to step through, and indexing the list would fail.
        if (m_isPaused || m_frames.Count == 0)
            return;
        m_time += Time.deltaTime;
        if (m_time < frameRate)
            return;
        // At most one step per frame tick: time beyond one step is dropped, not caught up.
        m_time = 0;
        Show(m_curFrame);
        int last = m_frames.Count - 1;
        if (m_curFrame < last)
        {
            isLastFrame = false;
            m_curFrame++;
        }
        else if (isLastFrame)
        {
            isLastFrame = false;
            m_curFrame = isLoop ? 0 : last;
        }
        else
        {
            isLastFrame = true;
            m_curFrame = last;
        }
    }

    protected override void OnDestroy()
    {
        for (int i = m_frames.Count - 1; i >= 0; i--)
        {
            Sprite? sprite = m_frames[i];
            if (sprite is null)
                continue;
            if (AnimDataManager.IsShared(sprite))
            {
                m_frames[i] = null;
                continue;
            }
            if (sprite.texture)
                DestroyImmediate(sprite.texture);
            DestroyImmediate(sprite);
            m_frames[i] = null;
        }
    }

    public void Play() => m_isPaused = false;

    public void Pause() => m_isPaused = true;

    /// <summary>Pauses and shows frame 0 at once.</summary>
    public void Stop()
    {
        m_isPaused = true;
        m_curFrame = 0;
        if (m_frames.Count > 0)
            Show(0);
    }

    /// <summary>Pauses on <paramref name="frame"/> (clamped to the clip).</summary>
    public void GotoAndStop(int frame)
    {
        m_isPaused = true;
        JumpTo(frame);
    }

    /// <summary>Plays on from <paramref name="frame"/> (clamped); the next step shows that frame again.</summary>
    public void GotoAndPlay(int frame)
    {
        m_isPaused = false;
        JumpTo(frame);
    }

    public void NextFrame()
    {
        if (m_frames.Count == 0)
            return;
        m_curFrame = m_curFrame + 1 >= m_frames.Count ? 0 : m_curFrame + 1;
        Show(m_curFrame);
    }

    public void PrevFrame()
    {
        if (m_frames.Count == 0)
            return;
        m_curFrame = m_curFrame - 1 < 0 ? m_frames.Count - 1 : m_curFrame - 1;
        Show(m_curFrame);
    }

    private void JumpTo(int frame)
    {
        int n = m_frames.Count;
        if (n == 0)
            return;
        m_curFrame = frame < 0 ? 0 : frame >= n ? n - 1 : frame;
        Show(m_curFrame);
    }

    private void Show(int frame)
    {
        if (m_spriteRenderer != null)
            m_spriteRenderer.sprite = m_frames[frame];
    }
}
