using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The row of the studio's other games: one icon button per game, in a new random order each time the row is
/// shown, without Roll Home itself. Two scroll buttons push the row while they are held. A tap opens the game's
/// store page and logs the tap. Showing and hiding the hosting screen is all that drives it.
/// </summary>
[RequireComponent(typeof(LayoutRect))]
public class MoreGamesManager : Component
{
    /// <summary>How fast a held scroll button pushes the row, per unit of its direction, in canvas units a second.</summary>
    public const float SCROLL_SPEED = 1000f;

    [SerializeField] internal SceneObject[] m_childs = [];
    [SerializeField, Required] internal ScrollRect? m_scrollRect;
    [SerializeField, Required] internal LayoutRect? m_listContent;
    [SerializeField, Required] internal Template? m_iconTemplate;
    private MoreGamesSever.GameItem[]? list;
    private List<MoreGamesSever.GameItem>? ranList;
    private List<SceneObject> ranArr = new();
    private bool isDestroy;
    private int scrollDir;
    private MoreGamesSever? sever;

    internal IReadOnlyList<MoreGamesSever.GameItem>? Shown => ranList;
    internal IReadOnlyList<SceneObject> Buttons => ranArr;
    internal int ScrollDir => scrollDir;

    protected override void Awake()
    {
        sever = MoreGamesSever.instance;
        ranArr = new List<SceneObject>();
    }

    protected override void OnEnable()
    {
        SetListActive(false);
        sever ??= MoreGamesSever.instance;
        if (sever == null)
        {
            Log.Error($"more games list '{name}': there is no more-games component in the scene; the list stays empty");
            return;
        }
        if (sever.data != null)
            LoadAllImgsCompleted();
        else
            sever.loadAllImgsCompletedEvent += LoadAllImgsCompleted;
    }

    protected override void OnDisable()
    {
        if (sever)
            sever!.loadAllImgsCompletedEvent -= LoadAllImgsCompleted;
        scrollDir = 0;
        ClearItem();
    }

    protected override void OnDestroy() => isDestroy = true;

    private void LoadAllImgsCompleted()
    {
        if (sever == null || sever.data?.moreGamesList == null)
            return;
        // Once is enough: an activation that found the catalogue still waiting stops waiting here.
        sever.loadAllImgsCompletedEvent -= LoadAllImgsCompleted;
        list = sever.data.moreGamesList;
        RandomList();
        sever.LoadMoreGamesImgsFromLocal(ranList!, ReadImgCallback);
    }

    /// <summary>Every order of the other games is equally likely; the game's own entry is left out.</summary>
    private void RandomList()
    {
        string id = Application.identifier;
        int dot = id.LastIndexOf('.');
        string suffix = dot >= 0 ? id[(dot + 1)..] : id;
        ranList = new List<MoreGamesSever.GameItem>();
        var pool = new List<MoreGamesSever.GameItem>(list!);
        while (pool.Count > 0)
        {
            int i = Random.Shared.Next(pool.Count);
            if (pool[i].name != suffix)
                ranList.Add(pool[i]);
            pool.RemoveAt(i);
        }
    }

    private void ReadImgCallback(Texture2D? texture2D, int index)
    {
        if (isDestroy || texture2D == null || !texture2D)
            return;
        if (!isActiveAndEnabled)
        {
            // Arrived after the row was hidden: it would only stand beside the next showing's own buttons.
            DestroyImmediate(texture2D);
            return;
        }
        SceneObject copy = m_iconTemplate!.Instantiate(m_listContent!.transform);
        float h = GetComponent<LayoutRect>()!.size.Y;
        LayoutRect rect = copy.GetComponent<LayoutRect>()!;
        rect.SetSizeWithCurrentAnchors(true, h);
        rect.SetSizeWithCurrentAnchors(false, h);
        Image? image = copy.GetComponent<Image>();
        if (image != null)
            image.sprite = Sprite.Create(texture2D, new Rect(0, 0, texture2D.width, texture2D.height), new Vector2(0.5f, 0.5f));
        Button? button = copy.GetComponent<Button>();
        button?.onClick.AddListener(() => OnClick(index));
        ranArr.Add(copy);
    }

    public void OnClick(int id)
    {
        if (ranList == null || id < 0 || id >= ranList.Count || sever == null)
            return;
        MoreGamesSever.GameItem item = ranList[id];
        AndroidTool.JumpMarket((int)sever.platform, item.id);
        int slash = item.imgURL.LastIndexOf('/');
        AnalyticsManager.LogEvent("ad_" + item.imgURL[(slash + 1)..]);
    }

    public void OnScrollViewDown(int dir) => scrollDir = dir;

    public void OnScrollViewUp() => scrollDir = 0;

    /// <summary>A press of an arrow from the keys or a pad, which cannot hold it: one push, and the row coasts on.</summary>
    public void OnScrollViewStep(int dir)
    {
        if (m_scrollRect == null)
            return;
        float p = m_scrollRect.horizontalNormalizedPosition;
        if ((p < 1 && dir < 0) || (p > 0 && dir > 0))
            m_scrollRect.velocity = new Vector2(dir * SCROLL_SPEED, 0);
    }

    protected override void Update()
    {
        if (m_scrollRect == null)
            return;
        KeepFocusInView();
        if (scrollDir == 0)
            return;
        float p = m_scrollRect.horizontalNormalizedPosition;
        if ((p < 1 && scrollDir < 0) || (p > 0 && scrollDir > 0))
            m_scrollRect.velocity = new Vector2(scrollDir * SCROLL_SPEED, 0);
    }

    private Button? seenFocus;

    /// <summary>An icon that the keys or a pad move the focus to is scrolled into the window, so the player sees it.</summary>
    private void KeepFocusInView()
    {
        Button? focus = FocusNavigator.shownFocus;
        if (focus == seenFocus)
            return;
        seenFocus = focus;
        if (focus == null || m_listContent == null || focus.transform.parent != m_listContent.transform)
            return;
        Rect icon = focus.GetComponent<LayoutRect>()!.worldRect;
        Rect view = m_scrollRect!.viewRect.worldRect;
        float hidden = m_listContent.worldRect.width - view.width;
        if (hidden <= 0)
            return;
        float shift = icon.xMin < view.xMin ? view.xMin - icon.xMin : icon.xMax > view.xMax ? view.xMax - icon.xMax : 0;
        if (shift == 0)
            return;
        m_scrollRect.StopMovement();
        m_scrollRect.horizontalNormalizedPosition = Math.Clamp(m_scrollRect.horizontalNormalizedPosition - shift / hidden, 0f, 1f);
    }

    private void SetListActive(bool value)
    {
        foreach (SceneObject o in m_childs)
            if (o != null)
                o.SetActive(value);
    }

    private void ClearItem()
    {
        for (int i = ranArr.Count - 1; i >= 0; i--)
        {
            SceneObject button = ranArr[i];
            if (button == null)
                continue;
            Image? image = button.GetComponent<Image>();
            if (image != null && image.sprite != null)
            {
                DestroyImmediate(image.sprite.texture);
                DestroyImmediate(image.sprite);
            }
            Destroy(button);
            ranArr[i] = null!;
        }
        ranArr.Clear();
    }
}
