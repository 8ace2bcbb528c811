using RollHome.Engine;

namespace RollHome;

/// <summary>A loading indicator over a control that needs a rewarded advert: visible until one is ready.</summary>
public class AdLoading : Component
{
    protected override void OnEnable()
    {
        AdsManager ads = AdsManager.instance;
        ads.onRewardAdLoaded += OnRewardedVideoReady;
        gameObject.SetActive(!ads.IsRewardAdReady());
    }

    protected override void OnDisable() => AdsManager.instance.onRewardAdLoaded -= OnRewardedVideoReady;

    public void OnRewardedVideoReady() => gameObject.SetActive(false);
}
