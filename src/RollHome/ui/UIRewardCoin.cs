using System.Numerics;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The coin dialog: a rewarded advert earns a flight of coins to the counter, and the dialog closes when the
/// last coin has arrived. It also closes when the settings screen goes back to the title.
/// </summary>
public class UIRewardCoin : Component
{
    [SerializeField, Required] internal UICoinFlyAnim? m_coinFlyUI;
    [SerializeField, Required] internal SceneObject? m_coinInfo;
    // Authored for the dialog's look; no step reads them.
    [SerializeField] internal TextLabel? m_coinText;
    [SerializeField] internal UIInfos? m_coinInfoUI;
    [SerializeField] internal SceneObject? m_rewardButton;

    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    protected override void OnEnable() => game!.msgManager.Add(GameMsg.BACK_TITLE_UI, BackTitle);

    protected override void OnDisable() => game!.msgManager.Remove(GameMsg.BACK_TITLE_UI, BackTitle);

    public void RequestReward() => AdsManager.instance.ShowRewardAd(OnRewardCallback, null, null);

    public void Close()
    {
        if (gameObject.activeSelf)
            Log.Debug($"coin dialog: closed at frame {Time.frameCount}");
        gameObject.SetActive(false);
    }

    private void OnRewardCallback()
    {
        if (m_coinFlyUI == null)
        {
            Log.Error($"coin dialog '{name}' has no coin flight; closing");
            Close();
            return;
        }
        Vector3 target = m_coinInfo != null ? m_coinInfo.transform.position : Vector3.Zero;
        m_coinFlyUI.SetTargetPos(target.X, target.Y);
        m_coinFlyUI.Play(RewardCoin);
    }

    private void RewardCoin() => Close();

    private void BackTitle(GameMsg msg) => Close();
}
