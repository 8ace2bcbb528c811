using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The time-reward dialog: the game holds still while it is open; a rewarded advert's reward closes it and the
/// game goes on. No level timer exists, so the reward changes nothing else.
/// </summary>
public class UIRewardTime : Component
{
    // Authored for the dialog's look; no step reads it.
    [SerializeField] internal SceneObject? m_rewardButton;

    private Game? game;

    protected override void Awake() => game = App.instance!.game;

    protected override void OnEnable()
    {
        game!.IsPause = true;
        game.msgManager.Add(GameMsg.BACK_TITLE_UI, BackTitle);
    }

    protected override void OnDisable() => game!.msgManager.Remove(GameMsg.BACK_TITLE_UI, BackTitle);

    public void RequestReward() => AdsManager.instance.ShowRewardAd(OnRewardCallback, null, null);

    public void Close()
    {
        gameObject.SetActive(false);
        game!.IsPause = false;
    }

    private void OnRewardCallback() => Close();

    private void BackTitle(GameMsg msg) => Close();
}
