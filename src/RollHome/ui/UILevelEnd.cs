using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The level-end screen for a won or a failed level: the matching title, an interstitial request, and the
/// multiplier arrow with its reward button. A reward earned from the rewarded advert sends coins flying to the
/// counter and builds the level again; <see cref="Restart"/> builds it again at once.
/// </summary>
public class UILevelEnd : Component
{
    public enum Types
    {
        LevelComplete = 0,
        LevelFailed = 1,
    }

    public const int INTERSTITIAL_WAIT = 25;

    [SerializeField] internal Types m_type;
    [SerializeField, Required] internal UICoinFlyAnim? m_coinFlyUI;
    [SerializeField, Required] internal Rewarder? m_rewarder;
    [SerializeField, Required] internal SceneObject? m_coinInfo;
    [SerializeField, Required] internal SceneObject? m_winTitle;
    [SerializeField, Required] internal SceneObject? m_failedTitle;
    // Authored for the screen's look; no step reads them.
    [SerializeField] internal SceneObject? m_rewardButton;
    [SerializeField] internal TextLabel? m_ratioNumText;
    [SerializeField] internal TextLabel? m_rewardCoinText;
    [SerializeField] internal SceneObject? m_noThanksButton;
    [SerializeField] internal SceneObject? m_coinImg;
    [SerializeField] internal SceneObject? m_itemBlackImgMask;
    [SerializeField] internal Clip? m_itemImg;
    [SerializeField] internal Clip? m_itemBlackImg;

    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    /// <summary>Run by the screen's binding each time it is shown.</summary>
    public void Init()
    {
        m_coinFlyUI?.gameObject.SetActive(false);
        m_winTitle?.SetActive(m_type == Types.LevelComplete);
        m_failedTitle?.SetActive(m_type == Types.LevelFailed);
        AdsManager.instance.ShowInterstitial(INTERSTITIAL_WAIT, null, null);
        int level = game!.gameLevel;
        if (m_type == Types.LevelComplete && (level is 0 or 3 or 6 || (level > 0 && level % 20 == 0)))
            StoreKitMgr.Instance.GoToCommnet();
    }

    public void RequestReward()
    {
        if (m_rewarder != null)
            m_rewarder.IsPause = true;
        AdsManager.instance.ShowRewardAd(OnRewardCallback, null, null);
    }

    public void Restart()
    {
        gameObject.SetActive(false);
        App.instance!.game.CreateLevel();
    }

    private void OnRewardCallback()
    {
        if (m_coinFlyUI == null)
        {
            Log.Error($"level-end screen '{name}' has no coin flight; building the level again");
            RewardCoin();
            return;
        }
        Vector3 target = m_coinInfo != null ? m_coinInfo.transform.position : Vector3.Zero;
        m_coinFlyUI.SetTargetPos(target.X, target.Y);
        m_coinFlyUI.Play(RewardCoin);
    }

    private void RewardCoin() => Restart();
}
