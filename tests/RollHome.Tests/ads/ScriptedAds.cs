/*
 * Lets tests play the advertising and consent services by hand against a real AdsManager. Calls
 * from the manager land in the scripted SDKs, which record them and keep the callbacks; the test
 * invokes a callback when it wants the answer, then runs AdsRig.Pump so that work handed to the
 * main thread arrives. Adverts and banners write to the call list of the SDK that made them, so
 * one list gives the order across them. AdsRig replaces process-wide state such as
 * PlatformServices, AdSettings.Current and the AdsManager instance, so one rig must be disposed
 * before the next is built.
 */
using RollHome.Engine;

namespace RollHome.Tests.ads;

/// <summary>
/// An advertising SDK and a consent SDK whose every answer the test gives by hand: requests are recorded and
/// wait in <see cref="Pending"/> until the test answers them, from the main thread or from a worker thread.
/// </summary>
public sealed class ScriptedAdSdk : IAdvertisingSdk, IMediationConsent
{
    /// <summary>
    /// Entries are exact texts such as "load iad" or "show rad", in call order. LoadsOf compares
    /// the whole text, so changing the wording in Load alone would turn its counts to zero.
    /// </summary>
    public readonly List<string> Calls = new();
    public readonly List<(string network, string setting, string value)> ConsentValues = new();
    /// <summary>
    /// Holds only the latest callback, and invoking it does not clear it; InitializeCalls is what
    /// reveals a second start.
    /// </summary>
    public Action<InitializationStatus?>? PendingInit;
    public int InitializeCalls;
    /// <summary>
    /// Oldest request first. The callback is kept as a plain Delegate because the three kinds of
    /// load take different callback types; Answer recovers the type by matching.
    /// </summary>
    public readonly List<(string kind, string unit, Delegate done)> Pending = new();
    public readonly List<ScriptedBanner> Banners = new();

    public IMediationConsent Mediation => this;

    public void Initialize(Action<InitializationStatus?> done)
    {
        InitializeCalls++;
        Calls.Add("Initialize");
        PendingInit = done;
    }

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> done) => Load("sad", adUnitId, done);
    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done) => Load("iad", adUnitId, done);
    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) => Load("rad", adUnitId, done);

    private void Load(string kind, string unit, Delegate done)
    {
        Calls.Add("load " + kind);
        Pending.Add((kind, unit, done));
    }

    /// <summary>
    /// A banner never enters Pending: its load is answered through Loaded or Failed on the banner
    /// itself, found in Banners.
    /// </summary>
    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position)
    {
        Calls.Add("create banner");
        var b = new ScriptedBanner(this);
        Banners.Add(b);
        return b;
    }

    public int LoadsOf(string kind) => Calls.Count(c => c == "load " + kind);

    /// <summary>Answers the oldest load of that kind with a fresh advert (or an error), and gives the advert back.</summary>
    public ScriptedAd Answer(string kind, bool fail = false)
    {
        // With iad, rad, iad waiting, Answer("iad") takes the first and leaves rad, iad.
        int i = Pending.FindIndex(p => p.kind == kind);
        Assert.True(i >= 0, $"no {kind} load is waiting");
        var (_, _, done) = Pending[i];
        // Removed before the callback runs, so a callback that asks for another advert, or looks
        // at Pending, finds this load already gone.
        Pending.RemoveAt(i);
        var ad = new ScriptedAd(kind, this);
        // On failure the callback gets null and the error, while the caller still receives an
        // advert that was never handed out.
        AdError? error = fail ? new AdError(3, "no fill") : null;
        ScriptedAd? given = fail ? null : ad;
        // The callback runs on the calling thread, so a test imitates an SDK worker by calling
        // Answer from one. ScriptedAd implements all three advert interfaces, which lets the same
        // object fit whichever case matches.
        switch (done)
        {
            case Action<IAppOpenAd?, AdError?> a: a(given, error); break;
            case Action<IInterstitialAd?, AdError?> a: a(given, error); break;
            case Action<IRewardedAd?, AdError?> a: a(given, error); break;
        }
        return ad;
    }

    public static InitializationStatus Status(params (string name, AdapterState state)[] adapters) =>
        new(adapters.Select(a => KeyValuePair.Create(a.name, a.state)).ToList());

    /// <summary>
    /// Values are kept as text, so a bool is recorded as "True" or "False" with a capital letter.
    /// </summary>
    private void Record(string network, string setting, object value) => ConsentValues.Add((network, setting, value.ToString()!));
    public void AppLovinSetHasUserConsent(bool consent) => Record("AppLovin", "consent", consent);
    public void AppLovinSetDoNotSell(bool doNotSell) => Record("AppLovin", "doNotSell", doNotSell);
    public void IronSourceSetConsent(bool consent) => Record("ironSource", "consent", consent);
    public void IronSourceSetMetaData(string key, string value) => Record("ironSource", key, value);
    public void EngineAdsSetMetaData(string key, bool value) => Record("EngineAds", key, value);
    public void ChartboostAddDataUseConsent(ChartboostConsent consent) => Record("Chartboost", "dataUse", consent);
    public void LiftoffSetGdprStatus(bool consent, string consentMessageVersion) => Record("Liftoff", "gdpr", $"{consent} {consentMessageVersion}");
    public void LiftoffSetCcpaStatus(bool optIn) => Record("Liftoff", "ccpa", optIn);
    /// <summary>
    /// The pairs are joined in the dictionary's own enumeration order, so two entries become
    /// "a=1,b=2" and an expected text depends on that order.
    /// </summary>
    public void InMobiUpdateGdprConsent(IReadOnlyDictionary<string, string> consent) =>
        Record("InMobi", "gdpr", string.Join(",", consent.Select(kv => kv.Key + "=" + kv.Value)));
}

/// <summary>
/// One class serves all three formats. Show raises no event and pays no reward: opening, closing
/// and earning are separate steps, so a test can play them in whatever order it needs.
/// </summary>
public sealed class ScriptedAd(string kind, ScriptedAdSdk sdk) : IAppOpenAd, IInterstitialAd, IRewardedAd
{
    public readonly string Kind = kind;
    public bool Showable = true;
    public bool Destroyed;
    public int Shows;
    public Action<Reward>? RewardCallback;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    public bool CanShowAd() => Showable && !Destroyed;
    public void Destroy() => Destroyed = true;

    public void Show()
    {
        Shows++;
        sdk.Calls.Add("show " + Kind);
    }

    /// <summary>
    /// Goes through Show() so that a rewarded advert is counted and recorded like the others, one
    /// entry per showing.
    /// </summary>
    public void Show(Action<Reward> onUserEarnedReward)
    {
        Show();
        RewardCallback = onUserEarnedReward;
    }

    public void Open() => OnAdFullScreenContentOpened?.Invoke();
    public void Close() => OnAdFullScreenContentClosed?.Invoke();
    /// <summary>
    /// Needs an earlier Show with a callback, or it throws. The callback is kept, so calling this
    /// twice pays twice.
    /// </summary>
    public void EarnReward() => RewardCallback!(new Reward("hint", 1));
}

public sealed class ScriptedBanner(ScriptedAdSdk sdk) : IBannerView
{
    public bool Visible = true;
    public bool Destroyed;
    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    public void LoadAd(AdRequest request) => sdk.Calls.Add("load banner");
    public void Show() => Visible = true;
    public void Hide() => Visible = false;
    public void Destroy() => Destroyed = true;
    public void Loaded() => OnBannerAdLoaded?.Invoke();
    public void Failed() => OnBannerAdLoadFailed?.Invoke(new AdError(3, "no fill"));
}

/// <summary>
/// Answering a callback changes nothing else here: a test that wants consent to be granted sets
/// canRequestAds or status itself before invoking PendingUpdate or PendingForm.
/// </summary>
public sealed class ScriptedConsent : IConsentSdk
{
    public bool canRequestAds;
    public PrivacyOptionsRequirementStatus status = PrivacyOptionsRequirementStatus.Unknown;
    public ConsentRequestParameters? LastParameters;
    public Action<FormError?>? PendingUpdate;
    public Action<FormError?>? PendingForm;
    public Action<FormError?>? PendingPrivacyForm;
    public int Resets;

    public PrivacyOptionsRequirementStatus PrivacyOptionsRequirementStatus => status;

    public void Update(ConsentRequestParameters parameters, Action<FormError?> done)
    {
        LastParameters = parameters;
        PendingUpdate = done;
    }

    public bool CanRequestAds() => canRequestAds;
    public void LoadAndShowConsentFormIfRequired(Action<FormError?> done) => PendingForm = done;
    public void ShowPrivacyOptionsForm(Action<FormError?> done) => PendingPrivacyForm = done;
    public void Reset() => Resets++;
}

/// <summary>
/// A fresh <see cref="AdsManager"/> on a bare runtime with the scripted services installed and a clock the test
/// turns. <see cref="Pump"/> runs one frame, which is when callbacks handed to the main thread arrive.
/// </summary>
public sealed class AdsRig : IDisposable
{
    public readonly Runtime Runtime = new();
    public readonly ScriptedAdSdk Sdk = new();
    public readonly ScriptedConsent Consent = new();
    public readonly AdsManager Ads;
    public readonly List<string> Lines = new();
    public DateTime Now = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public AdsRig()
    {
        // Services and settings go in before the manager is reset and fetched, so whatever the new
        // instance reads at creation belongs to this rig.
        PlatformServices.Clear();
        PlatformServices.Use<IAdvertisingSdk>(Sdk);
        PlatformServices.Use<IConsentSdk>(Consent);
        AdSettings.Current = new AdSettings
        {
            sadPlacementId = "u-sad", iadPlacementId = "u-iad", radPlacementId = "u-rad", badPlacementId = "u-bad",
            consentEmulatorId = "EMULATOR", consentTestDeviceId = "T1",
        };
        AdsManager.ResetForTests();
        Ads = AdsManager.instance;
        // The lambda reads the field on each call, so assigning Now in a test moves the manager's
        // clock.
        Ads.utcNow = () => Now;
        AudioListener.volume = 1f;
        Log.ToStderr = false;
        Log.LineWritten += Record;
    }

    private void Record(LogLevel level, string line)
    {
        // Lines may be logged from a worker thread when a test answers from one, and List is not
        // made for concurrent adds.
        lock (Lines)
            Lines.Add(line);
    }

    public void Pump(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Runtime.Frame(1 / 60.0);
    }

    /// <summary>Runs the whole start-up with consent already stored, answers the start with one ready adapter, and clears the record.</summary>
    public AdsRig Started()
    {
        // Set before Init, so the manager finds consent at its first look.
        Consent.canRequestAds = true;
        Ads.Init(true);
        // Relies on Init reaching Initialize before it returns; otherwise PendingInit is still
        // null and this throws.
        Sdk.PendingInit!(ScriptedAdSdk.Status(("house", AdapterState.Ready)));
        Pump();
        // A null error means the update succeeded. The call is conditional because Init need not
        // have asked for an update.
        Consent.PendingUpdate?.Invoke(null);
        Pump();
        // Only Calls is emptied: InitializeCalls, ConsentValues, Pending and Lines keep what
        // start-up left in them.
        Sdk.Calls.Clear();
        return this;
    }

    public void Dispose()
    {
        // The event is static, so a handler left attached would keep this rig alive and collecting
        // lines from later tests.
        Log.LineWritten -= Record;
        AdsManager.ResetForTests();
        PlatformServices.Clear();
        AdSettings.Current = null!; // the build's own file is read again when next asked for
        AudioListener.volume = 1f;
        Runtime.Dispose();
    }
}
