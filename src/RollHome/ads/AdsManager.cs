using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The one place that talks to the advertising and consent services. No advertising network is connected in
/// this build yet: every load ends at once as failed (so nothing is held and nothing shows), the consent refresh
/// reports that no consent service answers, and start-up goes back to "not started" — each with a debug line.
/// The cool-down of the full-screen state and every pacing flag already work as they will with a network.
/// </summary>
public class AdsManager
{
    public delegate void OnRewardAdLoadedDelegate();

    private static AdsManager? _instance;

    /// <summary>Test devices handed to the consent service's debug settings (build settings).</summary>
    public List<string> TestDeviceIds = new() { AdSettings.CONSENT_EMULATOR_ID, AdSettings.CONSENT_TEST_DEVICE_ID };
    public OnRewardAdLoadedDelegate? onRewardAdLoaded;
    public object? sad;
    public object? iad;
    public object? rad;
    public object? bad;
    public bool canReward;
    public bool isRewardEnd;
    public Action? onAdShow;
    public Action? onAdClose;
    public Action? onRewarded;
    public DateTime sadTime;
    public DateTime iadTime;
    public DateTime radTime;
    public bool canShowSplash;
    public bool isIadLoading;
    public bool isRadLoading;
    public bool isBadLoading;
    public int adState;
    private bool? _isInitialized;
    private bool _isAuthorizedConsent;

    public static AdsManager instance => _instance ??= new AdsManager();

    /// <summary>Start-up state: null not started, false starting, true started.</summary>
    public bool? IsInitialized => _isInitialized;

    public bool IsAuthorizedConsent => _isAuthorizedConsent;

    /// <summary>Forgets the single instance; for tests that need a fresh manager.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>Whether adverts may be requested now: without a consent service, never.</summary>
    public bool CanRequestAds => false;

    public void Init(bool isAuthorized)
    {
        _isAuthorizedConsent = isAuthorized;
        if (CanRequestAds)
            InitAds();
        InitConsent();
    }

    private void InitConsent()
    {
        // The consent refresh has nobody to ask; it answers like a refresh that failed.
        OnConsentInfoUpdated("no consent service is connected");
    }

    private void OnConsentInfoUpdated(string? error)
    {
        if (error != null)
        {
            Log.Debug($"consent update failed: {error}");
            InitAds();
            return;
        }
        if (CanRequestAds)
        {
            Log.Debug("consent: adverts may be requested");
            InitAds();
        }
    }

    private void InitAds()
    {
        if (_isInitialized.HasValue)
            return;
        _isInitialized = false;
        iadTime = DateTime.UtcNow;
        radTime = DateTime.UtcNow;
        // With no advertising network there is no start-up status to report.
        Log.Debug("advertising: no advertising network is connected");
        OnInitialized(null);
    }

    private void OnInitialized(IReadOnlyDictionary<string, bool>? adapterReady)
    {
        if (adapterReady == null)
        {
            _isInitialized = null;
            return;
        }
        foreach (var (name, ready) in adapterReady)
            Log.Debug(ready ? "Adapter: " + name + " is initialized." : "Adapter: " + name + " not ready.");
        _isInitialized = true;
    }

    /// <summary>The full-screen cool-down: 2 and up count one per call and wrap to 0 after 50.</summary>
    public void Update()
    {
        if (adState >= 2)
        {
            adState++;
            if (adState >= 51)
                adState = 0;
        }
    }

    /// <summary>Told of every application pause and return that reaches the manager (tests watch the controller's forwarding).</summary>
    internal event Action<bool>? AppActiveReceived;

    public void OnAppActive(bool pause)
    {
        AppActiveReceived?.Invoke(pause);
        // App-open adverts come with the advertising network; until then a return shows nothing.
        if (pause || !canShowSplash)
            return;
    }

    public void LoadIad()
    {
        if (isIadLoading || iad != null)
            return;
        isIadLoading = true;
        Log.Debug("interstitial: load requested");
        IadLoadCallback(null, "no advertising network is connected");
    }

    private void IadLoadCallback(object? ad, string? error)
    {
        isIadLoading = false;
        if (ad == null || error != null)
        {
            Log.Debug($"interstitial: load failed: {error}");
            return;
        }
        iad = ad;
    }

    public void ShowInterstitial(int time, Action? onShow, Action? onClose)
    {
        canShowSplash = true;
        if (iad == null)
        {
            LoadIad();
            return;
        }
        if (IsTimeToIad(time))
        {
            onAdShow = onShow;
            onAdClose = onClose;
        }
    }

    private bool IsTimeToIad(int time) => (DateTime.UtcNow - iadTime).TotalSeconds >= time;

    public void ShowBanner()
    {
        if (bad != null)
            Log.Debug("======================:banner3");
    }

    public void HideBanner()
    {
        // Nothing to hide while no banner view exists.
    }
}

/// <summary>Values that identify the game to the advertising and consent services; settings of the build.</summary>
public static class AdSettings
{
    public const string CONSENT_EMULATOR_ID = "EMULATOR";
    public const string CONSENT_TEST_DEVICE_ID = "";
}
