namespace RollHome.Engine;

/// <summary>
/// The advertising SDK as the game sees it: start-up with a status per adapter, the three full-screen formats
/// (load, can-show, show, destroy, opened and closed events), the rewarded advert's reward callback, the banner
/// view, and the consent setters of the mediation networks. Implementations may answer on any thread; the game
/// moves every callback and event to the main thread itself.
/// </summary>
public interface IAdvertisingSdk
{
    /// <summary>Starts the SDK; <paramref name="done"/> gets the adapters' states, or null when start-up failed.</summary>
    void Initialize(Action<InitializationStatus?> done);

    void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> done);
    void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done);
    void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done);
    IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position);

    /// <summary>Where the consent values for each mediation network are handed over.</summary>
    IMediationConsent Mediation { get; }
}

/// <summary>A fresh advert request; the game never adds extras.</summary>
public sealed class AdRequest
{
}

public sealed record AdError(int code, string message)
{
    public override string ToString() => $"{message} (code {code})";
}

public enum AdapterState
{
    NotReady,
    Ready,
}

/// <summary>The SDK's start-up answer: each adapter's state under its name, in the SDK's order.</summary>
public sealed class InitializationStatus(IReadOnlyList<KeyValuePair<string, AdapterState>> adapters)
{
    public IReadOnlyList<KeyValuePair<string, AdapterState>> adapterStatusMap { get; } = adapters;
}

public sealed record Reward(string type, double amount);

/// <summary>What every full-screen advert offers; its two events say when it took over the screen and gave it back.</summary>
public interface IFullScreenAd
{
    bool CanShowAd();
    void Destroy();
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
}

public interface IAppOpenAd : IFullScreenAd
{
    void Show();
}

public interface IInterstitialAd : IFullScreenAd
{
    void Show();
}

public interface IRewardedAd : IFullScreenAd
{
    /// <summary>Shows the advert; <paramref name="onUserEarnedReward"/> runs when the player has earned the reward.</summary>
    void Show(Action<Reward> onUserEarnedReward);
}

public enum AdPosition
{
    Bottom,
}

/// <summary>A banner's size in the game's reference pixels.</summary>
public readonly record struct AdSize(int width, int height)
{
    /// <summary>The anchored adaptive banner for a portrait screen of that width: a strip about an eighth of the width tall.</summary>
    public static AdSize AnchoredAdaptivePortrait(int width) => new(width, Math.Clamp(width / 8, 50, 160));
}

public interface IBannerView
{
    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
}

/// <summary>The Chartboost data-use consents.</summary>
public enum ChartboostConsent
{
    GdprNonBehavioral,
    CcpaOptInSale,
}

/// <summary>The consent setters of the mediation networks, one per network setting the game hands over.</summary>
public interface IMediationConsent
{
    void AppLovinSetHasUserConsent(bool consent);
    void AppLovinSetDoNotSell(bool doNotSell);
    void IronSourceSetConsent(bool consent);
    void IronSourceSetMetaData(string key, string value);
    /// <summary>The engine maker's own ad network takes its consent as meta-data.</summary>
    void EngineAdsSetMetaData(string key, bool value);
    void ChartboostAddDataUseConsent(ChartboostConsent consent);
    void LiftoffSetGdprStatus(bool consent, string consentMessageVersion);
    void LiftoffSetCcpaStatus(bool optIn);
    void InMobiUpdateGdprConsent(IReadOnlyDictionary<string, string> consent);
}
