using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The coin reward effect: the authored coins pop up one by one, wait a second, glide to the coin counter and
/// vanish near it; when the last has gone the effect hides itself and runs the caller's callback. It counts
/// nothing: no coin balance exists anywhere in the game.
/// </summary>
public class UICoinFlyAnim : Component
{
    public const float APPEAR_EVERY = 0.1f;
    public const float WAIT = 1.0f;
    /// <summary>Each flight step closes this share of the remaining distance per hundredth of a second.</summary>
    public const float PULL = 0.05f;
    /// <summary>A coin whose step is this small on both axes (within 40 units of the target) vanishes.</summary>
    public const float ARRIVED_STEP = 2f;

    [SerializeField, Required] internal SceneObject? m_listContent;
    [SerializeField] internal List<SceneObject> m_coinList = new();
    private List<Vector2> startPosList = new();
    private Vector2 targetPos;
    private int num;
    private float delayTime;
    private Action? callback;

    protected override void Awake()
    {
        startPosList = new List<Vector2>(m_coinList.Count);
        foreach (SceneObject coin in m_coinList)
        {
            Vector3 p = coin != null ? coin.transform.localPosition : Vector3.Zero;
            startPosList.Add(new Vector2(p.X, p.Y));
        }
    }

    protected override void OnEnable()
    {
        num = 0;
        delayTime = 0;
        for (int i = 0; i < m_coinList.Count; i++)
        {
            SceneObject coin = m_coinList[i];
            if (coin == null)
                continue;
            coin.transform.localPosition = new Vector3(startPosList[i], 0);
            coin.SetActive(false);
        }
    }

    /// <summary>Takes the target as a world point and keeps it in the coin container's space.</summary>
    public void SetTargetPos(Vector2 endPos)
    {
        Transform space = m_listContent != null ? m_listContent.transform : transform;
        Vector3 local = space.InverseTransformPoint(new Vector3(endPos, 0));
        targetPos = new Vector2(local.X, local.Y);
    }

    public void SetTargetPos(float x, float y) => SetTargetPos(new Vector2(x, y));

    public void Play(Action? playOverCallback)
    {
        if (!gameObject.activeSelf)
            Log.Debug($"coin flight: {m_coinList.Count} coins, from frame {Time.frameCount}");
        gameObject.SetActive(true);
        callback = playOverCallback;
    }

    internal Vector2 TargetPos => targetPos;

    protected override void Update()
    {
        float dt = Time.deltaTime;
        if (num < m_coinList.Count)
        {
            delayTime += dt;
            if (delayTime >= APPEAR_EVERY)
            {
                delayTime = 0;
                m_coinList[num]?.SetActive(true);
                num++;
            }
            return;
        }
        if (delayTime < WAIT)
        {
            delayTime += dt;
            return;
        }
        Fly(dt);
    }

    private void Fly(float dt)
    {
        bool allArrived = true;
        foreach (SceneObject coin in m_coinList)
        {
            if (coin == null || !coin.activeInHierarchy)
                continue;
            Vector3 p = coin.transform.localPosition;
            Vector2 step = (targetPos - new Vector2(p.X, p.Y)) * PULL;
            Vector2 next = new Vector2(p.X, p.Y) + step * dt * 100;
            coin.transform.localPosition = new Vector3(next, 0);
            if (MathF.Abs(step.X) <= ARRIVED_STEP && MathF.Abs(step.Y) <= ARRIVED_STEP)
                coin.SetActive(false);
            allArrived = false;
        }
        if (allArrived)
        {
            Log.Debug($"coin flight: every coin in at frame {Time.frameCount}");
            gameObject.SetActive(false);
            callback?.Invoke();
        }
    }
}
