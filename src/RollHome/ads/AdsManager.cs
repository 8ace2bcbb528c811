/*
 * Runs the game's adverts from consent to reward. Init goes through the consent service to
 * InitAds, and the SDK's answer reaches OnInitialized, which requests the first rewarded advert,
 * app-open advert and banner; an interstitial is requested only once ShowInterstitial or LoadIad
 * asks for one. A show call hands the held advert to the SDK, and the advert's opened and closed
 * events then drive the sound, the shared adState and the stored callbacks. Update has to be
 * called regularly after that, since it alone counts adState back to 0, the value OnAppActive
 * needs before it shows an app-open advert.
 */
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The one place that talks to the advertising and consent services (whatever <see cref="PlatformServices"/>
/// holds as <see cref="IAdvertisingSdk"/> and <see cref="IConsentSdk"/>). Start-up gathers consent, hands the
/// consent values to the mediation networks and starts the advertising SDK once, whatever the consent outcome;
/// then it keeps at most one advert of each format, decides when one may show, silences the game while a
/// full-screen advert is open and counts a short cool-down after each so an app-open advert never follows
/// straight after another full-screen one.
/// <para>Every SDK callback and advert event is handed to the main thread before it is acted on, whichever
/// thread the service answered on. A service that is not installed answers like one that failed.</para>
/// </summary>
public class AdsManager
{
    public delegate void OnRewardAdLoadedDelegate();

    private static AdsManager? _instance;

    /// <summary>Test devices handed to the consent service's debug settings (build settings).</summary>
    public List<string> TestDeviceIds = new() { AdSettings.Current.consentEmulatorId, AdSettings.Current.consentTestDeviceId };
    /// <summary>
    /// Raised only after rad holds the new advert, so a listener may ask IsRewardAdReady at once. A
    /// failed load does not raise it.
    /// </summary>
    public OnRewardAdLoadedDelegate? onRewardAdLoaded;
    public IAppOpenAd? sad;
    public IInterstitialAd? iad;
    public IRewardedAd? rad;
    /// <summary>
    /// canReward and isRewardEnd record which came first, the reward or the close: canReward means
    /// earned while the advert was still open, isRewardEnd means closed with no reward reported
    /// yet. ShowRewardAd clears both, so nothing carries over from an earlier advert.
    /// </summary>
    public bool canReward;
    public bool isRewardEnd;
    public IBannerView? bad;
    /// <summary>
    /// Interstitial and rewarded adverts share these slots, and each show that goes ahead
    /// overwrites them. A show call that is turned down leaves them as they were.
    /// </summary>
    public Action? onAdShow;
    public Action? onAdClose;
    public Action? onRewarded;
    /// <summary>
    /// This time lies ahead: the moment the held app-open advert becomes too old to show. iadTime
    /// looks back instead, to the last interstitial's close or, before there was one, to the start
    /// of the SDK.
    /// </summary>
    public DateTime sadTime;
    public DateTime iadTime;
    public DateTime radTime;
    /// <summary>
    /// Stays false until ShowInterstitial is first called, whether or not that call shows anything.
    /// Until then a return to the game neither loads nor shows an app-open advert.
    /// </summary>
    public bool canShowSplash;
    /// <summary>
    /// Each loading flag is set just before its request and cleared when the answer arrives, good
    /// or bad, so a second load call in between does nothing.
    /// </summary>
    public bool isIadLoading;
    public bool isRadLoading;
    public bool isBadLoading;
    /// <summary>
    /// 0 means free, 1 means a full-screen advert is open, and 2 to 50 is the cool-down after one
    /// closed.
    /// </summary>
    public int adState;
    private bool? _isInitialized;
    private Button? _privacyButton;
    private bool _isAuthorizedConsent;

    private static readonly TimeSpan SAD_LIFETIME = TimeSpan.FromHours(4);

    /// <summary>The store an advert click opens the promoted game in: Google Play, the store the desktop build's links fall back to.</summary>
    public const int AD_STORE_PLATFORM = 1;

    /// <summary>
    /// Made on first use. Making it starts nothing: no consent is asked for and no advert loaded
    /// before Init.
    /// </summary>
    public static AdsManager instance => _instance ??= new AdsManager();

    /// <summary>The clock every pacing rule reads (UTC); tests turn it by hand.</summary>
    internal Func<DateTime> utcNow = () => DateTime.UtcNow;

    /// <summary>Start-up state: null not started, false starting, true started.</summary>
    public bool? IsInitialized => _isInitialized;

    /// <summary>
    /// The value Init was given, not the consent service's answer; a consent or privacy form does
    /// not change it.
    /// </summary>
    public bool IsAuthorizedConsent => _isAuthorizedConsent;

    /// <summary>Forgets the single instance; for tests that need a fresh manager.</summary>
    internal static void ResetForTests() => _instance = null;

    /// <summary>
    /// Looked up again at each use, so a service installed after this manager was made is still
    /// found. Null means none is installed, and callers have to allow for it.
    /// </summary>
    private static IAdvertisingSdk? Sdk => PlatformServices.Get<IAdvertisingSdk>();
    private static IConsentSdk? Consent => PlatformServices.Get<IConsentSdk>();

    /// <summary>
    /// An empty placement id switches its format off: the load method returns before it sets a
    /// loading flag or calls the SDK.
    /// </summary>
    private string sadPlacementId => AdSettings.Current.sadPlacementId;
    private string iadPlacementId => AdSettings.Current.iadPlacementId;
    private string radPlacementId => AdSettings.Current.radPlacementId;
    private string badPlacementId => AdSettings.Current.badPlacementId;

    /// <summary>Runs <paramref name="step"/> on the main thread at the start of the next frame, wherever the service called from.</summary>
    private static void OnMain(Action step) => MainThread.Post(step);

    // ---- consent and start-up ------------------------------------------------------------------------------

    /// <summary>Whether the consent service lets adverts be requested now; no consent service, no adverts yet.</summary>
    public bool CanRequestAds => Consent?.CanRequestAds() ?? false;

    public void Init(bool isAuthorized)
    {
        // Stored before anything else because InitAds may run on the next lines, and it passes
        // this value to the mediation networks.
        _isAuthorizedConsent = isAuthorized;
        // When the service already allows requests, adverts start without waiting for the update
        // below. The update still runs, and its own call to InitAds then finds the start under way
        // and returns.
        if (CanRequestAds)
            InitAds();
        InitConsent();
    }

    private void InitConsent()
    {
        var parameters = new ConsentRequestParameters
        {
            TagForUnderAgeOfConsent = false,
            ConsentDebugSettings = new ConsentDebugSettings
            {
                DebugGeography = DebugGeography.Disabled,
                TestDeviceHashedIds = new List<string>(TestDeviceIds),
            },
        };
        IConsentSdk? consent = Consent;
        if (consent == null)
        {
            // A missing service takes the same path as a failed update, so the advertising SDK is
            // started all the same.
            OnConsentInfoUpdated(new FormError(0, "no consent service is installed"));
            return;
        }
        consent.Update(parameters, error => OnMain(() => OnConsentInfoUpdated(error)));
    }

    private void OnConsentInfoUpdated(FormError? error)
    {
        UpdatePrivacyButton();
        if (error != null)
        {
            Log.Debug($"consent: updating the consent information failed: {error.message}");
            InitAds();
            return;
        }
        if (CanRequestAds)
        {
            Log.Debug("consent: adverts may be requested");
            InitAds();
            return;
        }
        // Reached only without an error, and a missing service is reported as an error above, so a
        // service answered the update that led here.
        Consent!.LoadAndShowConsentFormIfRequired(formError => OnMain(() => OnConsentFormDone(formError)));
    }

    private void OnConsentFormDone(FormError? error)
    {
        UpdatePrivacyButton();
        InitAds();
        Log.Debug(error != null ? $"consent: the consent form failed: {error.message}" : "consent: the consent form is done");
    }

    /// <summary>The settings screen's privacy-options button; it can be pressed only while privacy options are required.</summary>
    public Button? privacyButton
    {
        get => _privacyButton;
        set
        {
            // The button is made unpressable first, then UpdatePrivacyButton enables it if the
            // service says privacy options are required. Setting null just lets go of the old
            // button.
            _privacyButton = value;
            if (value)
                value!.interactable = false;
            UpdatePrivacyButton();
        }
    }

    private void UpdatePrivacyButton()
    {
        if (!_privacyButton)
            return;
        // With no consent service the left side is null, which does not equal Required, so the
        // button stays unpressable.
        _privacyButton!.interactable = Consent?.PrivacyOptionsRequirementStatus == PrivacyOptionsRequirementStatus.Required;
    }

    public void ShowPrivacyOptionsForm()
    {
        IConsentSdk? consent = Consent;
        if (consent == null)
        {
            Log.Debug("consent: no consent service is installed; no privacy options to show");
            return;
        }
        consent.ShowPrivacyOptionsForm(error => OnMain(() =>
        {
            UpdatePrivacyButton();
            Log.Debug(error != null ? $"consent: the privacy options form failed: {error.message}" : "consent: the privacy options form is done");
        }));
    }

    public void ResetConsentInformation()
    {
        Consent?.Reset();
        UpdatePrivacyButton();
    }

    private void InitAds()
    {
        // HasValue covers both starting (false) and started (true). Several consent paths can end
        // here in one run, and this check lets only the first of them start the SDK.
        if (_isInitialized.HasValue)
            return;
        _isInitialized = false;
        // Pacing counts from here, so the first interstitial also has to wait its full interval
        // after start-up.
        iadTime = utcNow();
        radTime = utcNow();
        IAdvertisingSdk? sdk = Sdk;
        if (sdk == null)
        {
            Log.Debug("advertising: no advertising network is installed");
            OnInitialized(null);
            return;
        }
        // The networks get their consent values before Initialize is called, so they are set by
        // the time the SDK starts its adapters.
        HandConsentToNetworks(sdk.Mediation);
        sdk.Initialize(status => OnMain(() => OnInitialized(status)));
    }

    /// <summary>Each mediation network gets its consent values in this order, the same on every start.</summary>
    private void HandConsentToNetworks(IMediationConsent networks)
    {
        // This one flag decides the values that depend on the player's consent, while the
        // do-not-sell values are true either way. With consent given, InMobi gets "true" and "1";
        // without it, "false" and "0".
        bool consent = _isAuthorizedConsent;
        networks.AppLovinSetHasUserConsent(consent);
        networks.AppLovinSetDoNotSell(true);
        networks.IronSourceSetConsent(consent);
        networks.IronSourceSetMetaData("do_not_sell", "true");
        networks.EngineAdsSetMetaData("gdpr.consent", consent);
        networks.EngineAdsSetMetaData("privacy.consent", consent);
        networks.ChartboostAddDataUseConsent(ChartboostConsent.GdprNonBehavioral);
        networks.ChartboostAddDataUseConsent(ChartboostConsent.CcpaOptInSale);
        networks.LiftoffSetGdprStatus(consent, "v1.0.0");
        networks.LiftoffSetCcpaStatus(true);
        networks.InMobiUpdateGdprConsent(new Dictionary<string, string>
        {
            ["gdpr_consent_available"] = consent ? "true" : "false",
            ["gdpr"] = consent ? "1" : "0",
        });
    }

    private void OnInitialized(InitializationStatus? status)
    {
        if (status == null)
        {
            // Back to not started, so a later InitAds may try again; left at false, it would block
            // every further attempt.
            _isInitialized = null;
            return;
        }
        foreach (var (name, state) in status.adapterStatusMap)
            Log.Debug(state == AdapterState.NotReady ? "Adapter: " + name + " not ready." : "Adapter: " + name + " is initialized.");
        _isInitialized = true;
        LoadRad();
        LoadSad();
        LoadBanner();
        // LoadBanner stores the view before its advert has loaded, so it can be hidden at once and
        // stays out of sight until ShowBanner. The view is null when the banner has no placement
        // id.
        if (bad != null)
            bad.Hide();
    }

    // ---- full-screen state and sound -----------------------------------------------------------------------

    /// <summary>The full-screen cool-down: 2 and up count one per call and wrap to 0 after 50.</summary>
    public void Update()
    {
        // A close sets 2, the first call makes it 3 and the 49th makes it 51, which becomes 0.
        // States 0 and 1 are left alone, so an open advert does not time out.
        if (adState >= 2)
        {
            adState++;
            if (adState >= 51)
                adState = 0;
        }
    }

    /// <summary>
    /// Sets full volume, not the volume that was in force before CloseSound.
    /// </summary>
    private static void OpenSound() => AudioListener.volume = 1f;

    private static void CloseSound() => AudioListener.volume = 0f;

    // ---- app-open ------------------------------------------------------------------------------------------

    /// <summary>Told of every application pause and return that reaches the manager (tests watch the controller's forwarding).</summary>
    internal event Action<bool>? AppActiveReceived;

    public void OnAppActive(bool pause)
    {
        // Raised before the checks below, so a listener also hears of pauses and of returns that
        // show nothing.
        AppActiveReceived?.Invoke(pause);
        if (pause || !canShowSplash)
            return;
        // With nothing held, this return only requests an advert. SadLoadCallback stores it
        // without showing it, so it waits for a later return.
        if (sad == null)
        {
            LoadSad();
            return;
        }
        if (adState == 0)
            ShowSad();
    }

    public void ShowSad()
    {
        if (sad == null || !sad.CanShowAd())
            return;
        // An advert loaded at 10:00 may show until just before 14:00; from 14:00 on it is
        // destroyed and a new one requested, and this call shows nothing.
        if (utcNow() >= sadTime)
        {
            sad.Destroy();
            sad = null;
            LoadSad();
            return;
        }
        sad.Show();
    }

    private void LoadSad()
    {
        if (sad != null)
        {
            sad.Destroy();
            sad = null;
        }
        IAdvertisingSdk? sdk = Sdk;
        if (sdk == null || string.IsNullOrEmpty(sadPlacementId))
            return;
        sdk.LoadAppOpenAd(sadPlacementId, new AdRequest(), (ad, error) => OnMain(() => SadLoadCallback(ad, error)));
    }

    private void SadLoadCallback(IAppOpenAd? ad, AdError? error)
    {
        if (ad == null || error != null)
        {
            Log.Debug($"app-open advert: load failed: {error?.message ?? "no advert"}");
            return;
        }
        // An answer to an older request must not leave two held at once.
        sad?.Destroy();
        sad = ad;
        Log.Debug("app-open advert: loaded");
        sadTime = utcNow() + SAD_LIFETIME;
        ad.OnAdFullScreenContentOpened += () => OnMain(SadOnAdFullScreenContentOpened);
        ad.OnAdFullScreenContentClosed += () => OnMain(() => SadOnAdFullScreenContentClosed(ad));
    }

    private void SadOnAdFullScreenContentOpened()
    {
        Log.Debug("app-open advert: shown");
        adState = 1;
        CloseSound();
    }

    private void SadOnAdFullScreenContentClosed(IAppOpenAd ad)
    {
        Log.Debug("app-open advert: closed");
        ad.Destroy();
        // The event carries its own advert, which may no longer be the held one. Clearing the
        // field only on a match keeps a newer advert from being lost.
        if (sad == ad)
            sad = null;
        OpenSound();
        LoadSad();
        adState = 2;
    }

    // ---- interstitial --------------------------------------------------------------------------------------

    public void LoadIad()
    {
        // Unlike LoadRad, this keeps an advert it already holds and requests nothing.
        if (isIadLoading || iad != null)
            return;
        Log.Debug("interstitial: load requested");
        IAdvertisingSdk? sdk = Sdk;
        if (sdk == null || string.IsNullOrEmpty(iadPlacementId))
            return;
        // Set only after the checks above; set earlier, a missing SDK would leave it true with no
        // answer coming to clear it.
        isIadLoading = true;
        sdk.LoadInterstitialAd(iadPlacementId, new AdRequest(), (ad, error) => OnMain(() => IadLoadCallback(ad, error)));
    }

    private void IadLoadCallback(IInterstitialAd? ad, AdError? error)
    {
        isIadLoading = false;
        if (ad == null || error != null)
        {
            Log.Debug($"interstitial: load failed: {error?.message ?? "no advert"}");
            return;
        }
        iad = ad;
        Log.Debug("interstitial: loaded");
        ad.OnAdFullScreenContentOpened += () => OnMain(IadOnAdFullScreenContentOpened);
        ad.OnAdFullScreenContentClosed += () => OnMain(() => IadOnAdFullScreenContentClosed(ad));
    }

    public void ShowInterstitial(int time, Action? onShow, Action? onClose)
    {
        canShowSplash = true;
        // With nothing held, the call only starts a load and drops its callbacks; the advert can
        // show on a later call.
        if (iad == null)
        {
            LoadIad();
            return;
        }
        if (iad.CanShowAd() && IsTimeToIad(time))
        {
            onAdShow = onShow;
            onAdClose = onClose;
            iad.Show();
        }
    }

    /// <summary>
    /// With time 60 and the last close at 12:00:00, a call at 12:00:59 is refused and one at
    /// 12:01:00 passes.
    /// </summary>
    private bool IsTimeToIad(int time) => (utcNow() - iadTime).TotalSeconds >= time;

    private void IadOnAdFullScreenContentOpened()
    {
        Log.Debug("interstitial: shown");
        adState = 1;
        CloseSound();
    }

    private void IadOnAdFullScreenContentClosed(IInterstitialAd ad)
    {
        Log.Debug("interstitial: closed");
        ad.Destroy();
        // No new load is started here: the next ShowInterstitial finds the field empty and
        // requests one.
        if (iad == ad)
            iad = null;
        OpenSound();
        adState = 2;
        // Taken at the close, not at the opening, so time spent watching does not count towards
        // the interval.
        iadTime = utcNow();
    }

    // ---- rewarded ------------------------------------------------------------------------------------------

    private void LoadRad()
    {
        if (isRadLoading || string.IsNullOrEmpty(radPlacementId))
            return;
        IAdvertisingSdk? sdk = Sdk;
        if (sdk == null)
            return;
        isRadLoading = true;
        if (rad != null)
        {
            rad.Destroy();
            rad = null;
        }
        // The old advert is already gone by now, so IsRewardAdReady is false until the answer
        // arrives.
        sdk.LoadRewardedAd(radPlacementId, new AdRequest(), (ad, error) => OnMain(() => RadLoadCallback(ad, error)));
    }

    private void RadLoadCallback(IRewardedAd? ad, AdError? error)
    {
        isRadLoading = false;
        if (ad == null || error != null)
        {
            Log.Debug($"rewarded advert: load failed: {error?.message ?? "no advert"}");
            return;
        }
        rad = ad;
        Log.Debug("rewarded advert: loaded");
        ad.OnAdFullScreenContentOpened += () => OnMain(RadOnAdFullScreenContentOpened);
        ad.OnAdFullScreenContentClosed += () => OnMain(() => RadOnAdFullScreenContentClosed(ad));
        onRewardAdLoaded?.Invoke();
    }

    public bool IsRewardAdReady() => rad != null && rad.CanShowAd();

    public void ShowRewardAd(Action? onReward, Action? onShow, Action? onClose)
    {
        if (rad == null)
        {
            LoadRad();
            return;
        }
        if (!rad.CanShowAd())
            return;
        // Stored only once the advert can show, and before Show, so the callbacks are in place
        // when its events arrive.
        onRewarded = onReward;
        onAdShow = onShow;
        onAdClose = onClose;
        canReward = false;
        isRewardEnd = false;
        rad.Show(reward => OnMain(() => userRewardEarnedCallback(reward)));
    }

    private void RadOnAdFullScreenContentOpened()
    {
        App.instance?.Log("==rad show");
        Log.Debug("rewarded advert: shown");
        adState = 1;
        CloseSound();
        onAdShow?.Invoke();
    }

    /// <summary>
    /// The reward may arrive before or after the close, and is paid out after it either way. Reward
    /// first: canReward is set here and the close handler calls onRewarded. Close first:
    /// isRewardEnd is already true, so onRewarded is called here. Each path clears its flag before
    /// the call, so one reward is paid once.
    /// </summary>
    private void userRewardEarnedCallback(Reward reward)
    {
        _ = reward;
        Log.Debug("rewarded advert: reward earned");
        if (isRewardEnd)
        {
            isRewardEnd = false;
            onRewarded?.Invoke();
            return;
        }
        canReward = true;
    }

    private void RadOnAdFullScreenContentClosed(IRewardedAd ad)
    {
        Log.Debug("rewarded advert: closed");
        ad.Destroy();
        if (rad == ad)
            rad = null;
        OpenSound();
        LoadRad();
        radTime = utcNow();
        adState = 2;
        // The close callback runs before any reward callback, so code that resumes the game on
        // close has done so by the time the reward is given.
        onAdClose?.Invoke();
        if (canReward)
        {
            canReward = false;
            onRewarded?.Invoke();
        }
        else
        {
            isRewardEnd = true;
        }
    }

    // ---- banner --------------------------------------------------------------------------------------------

    public void LoadBanner()
    {
        if (isBadLoading || string.IsNullOrEmpty(badPlacementId))
            return;
        IAdvertisingSdk? sdk = Sdk;
        if (sdk == null)
            return;
        isBadLoading = true;
        if (bad != null)
        {
            bad.Destroy();
            bad = null;
        }
        IBannerView view = sdk.CreateBannerView(badPlacementId, AdSize.AnchoredAdaptivePortrait(Screen.width), AdPosition.Bottom);
        bad = view;
        // The handlers are attached before LoadAd, so an answer that comes straight away is not
        // missed.
        view.OnBannerAdLoaded += () => OnMain(OnBannerAdLoaded);
        view.OnBannerAdLoadFailed += error => OnMain(() => OnBannerAdLoadFailed(error));
        view.LoadAd(new AdRequest());
        Log.Debug("======================:banner");
    }

    private void OnBannerAdLoaded()
    {
        isBadLoading = false;
        Log.Debug("======================:banner1");
    }

    private void OnBannerAdLoadFailed(AdError error)
    {
        isBadLoading = false;
        Log.Debug("======================:banner2");
        Log.Debug($"banner: load failed: {error.message}");
    }

    public void ShowBanner()
    {
        if (bad == null)
            return;
        bad.Show();
        Log.Debug("======================:banner3");
    }

    public void HideBanner() => bad?.Hide();

    public void RemoveBanner()
    {
        // Cleared because the removed banner may still have been loading; left true, it would make
        // the next LoadBanner return without doing anything.
        isBadLoading = false;
        if (bad != null)
        {
            bad.Destroy();
            bad = null;
        }
    }
}
