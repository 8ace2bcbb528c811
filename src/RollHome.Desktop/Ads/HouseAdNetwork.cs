using RollHome.Engine;
using RollHome.Engine.Storage;

namespace RollHome.Desktop.Ads;

/// <summary>
/// The consent values handed to each mediation network, kept in the order they came. None of those networks
/// exists on the desktop; the house network reads the values (a personalised rotation only with consent) and
/// tests look at them.
/// </summary>
public sealed class MediationConsentRegistry : IMediationConsent
{
    private readonly List<(string network, string setting, string value)> entries = new();
    private readonly object gate = new();

    public IReadOnlyList<(string network, string setting, string value)> Entries
    {
        get
        {
            lock (gate)
                return entries.ToArray();
        }
    }

    /// <summary>Whether the last value that follows the player's consent said yes (AppLovin's flag is the first of them).</summary>
    public bool UserConsent
    {
        get
        {
            lock (gate)
                return entries.LastOrDefault(e => e is { network: "AppLovin", setting: "hasUserConsent" }).value == "true";
        }
    }

    private void Put(string network, string setting, string value)
    {
        lock (gate)
            entries.Add((network, setting, value));
    }

    private static string B(bool b) => b ? "true" : "false";

    public void AppLovinSetHasUserConsent(bool consent) => Put("AppLovin", "hasUserConsent", B(consent));
    public void AppLovinSetDoNotSell(bool doNotSell) => Put("AppLovin", "doNotSell", B(doNotSell));
    public void IronSourceSetConsent(bool consent) => Put("ironSource", "consent", B(consent));
    public void IronSourceSetMetaData(string key, string value) => Put("ironSource", key, value);
    public void EngineAdsSetMetaData(string key, bool value) => Put("EngineAds", key, B(value));
    public void ChartboostAddDataUseConsent(ChartboostConsent consent) => Put("Chartboost", consent == ChartboostConsent.GdprNonBehavioral ? "gdpr" : "ccpa",
        consent == ChartboostConsent.GdprNonBehavioral ? "non-behavioral" : "opt-in-sale");
    public void LiftoffSetGdprStatus(bool consent, string consentMessageVersion) => Put("Liftoff Monetize", "gdpr", B(consent) + " " + consentMessageVersion);
    public void LiftoffSetCcpaStatus(bool optIn) => Put("Liftoff Monetize", "ccpa", B(optIn));
    public void InMobiUpdateGdprConsent(IReadOnlyDictionary<string, string> consent) =>
        Put("InMobi", "gdpr", string.Join(",", consent.Select(kv => kv.Key + "=" + kv.Value)));
}

/// <summary>
/// The studio's own advertising network, standing in for the phone's advertising SDK: it serves the studio's
/// other games from <see cref="HouseAdServer"/> in the four formats, drawn as the game's own screens above
/// everything else. Loads run on worker threads and answer there; showing, hiding and the events happen on the
/// main thread. While a full-screen advert is open the game's world stands still (time scale 0) and nothing
/// below the advert hears a press; the game silences itself when told the advert opened.
/// </summary>
public sealed class HouseAdNetwork : IAdvertisingSdk
{
    public const string HOUSE_ADAPTER = "RollHome.HouseAds";
    /// <summary>The mediation networks the phone build carries; their SDKs do not exist on the desktop.</summary>
    public static readonly string[] MEDIATION_ADAPTERS = ["AppLovin", "ironSource", "EngineAds", "Chartboost", "Liftoff Monetize", "InMobi"];
    private const string ROTATION_KEY = "houseAds_next";

    private readonly HouseAdServer server;
    private readonly Func<bool> personalisationAllowed;
    private int rotation;

    public MediationConsentRegistry Registry { get; } = new();
    public IMediationConsent Mediation => Registry;

    /// <summary>Where a click on a creative goes; by default a log line.</summary>
    public Action<Creative> OpenPage = c => Log.Debug($"house ads: the player asked for {c.nameEn} ({c.id}) at {c.page}");

    /// <param name="personalisationAllowed">the player's own choice about personalised adverts, as the consent form stored it.</param>
    public HouseAdNetwork(HouseAdServer server, Func<bool>? personalisationAllowed = null)
    {
        this.server = server;
        this.personalisationAllowed = personalisationAllowed ?? (() => true);
    }

    /// <summary>A personalised rotation remembers across runs which game the player saw last; without consent nothing about them is kept.</summary>
    public bool Personalised => Registry.UserConsent && personalisationAllowed();

    public void Initialize(Action<InitializationStatus?> done)
    {
        rotation = Personalised && Prefs.Store != null ? Math.Max(0, Prefs.GetInt(ROTATION_KEY, 0)) : 0;
        var adapters = new List<KeyValuePair<string, AdapterState>> { new(HOUSE_ADAPTER, AdapterState.Ready) };
        adapters.AddRange(MEDIATION_ADAPTERS.Select(n => KeyValuePair.Create(n, AdapterState.NotReady)));
        var status = new InitializationStatus(adapters);
        Task.Run(() => done(status));
    }

    public void LoadAppOpenAd(string adUnitId, AdRequest request, Action<IAppOpenAd?, AdError?> done) =>
        Load(adUnitId, poster: false, video: false, c => new HouseAppOpenAd(this, c), done);

    public void LoadInterstitialAd(string adUnitId, AdRequest request, Action<IInterstitialAd?, AdError?> done) =>
        Load(adUnitId, poster: true, video: false, c => new HouseInterstitialAd(this, c), done);

    public void LoadRewardedAd(string adUnitId, AdRequest request, Action<IRewardedAd?, AdError?> done) =>
        Load(adUnitId, poster: false, video: true, c => new HouseRewardedAd(this, c), done);

    public IBannerView CreateBannerView(string adUnitId, AdSize size, AdPosition position) => new HouseBannerView(this, adUnitId, size);

    private void Load<T>(string unit, bool poster, bool video, Func<LoadedCreative, T> make, Action<T?, AdError?> done) where T : class
    {
        Task.Run(async () =>
        {
            try
            {
                var (list, error) = await server.FetchList(unit).ConfigureAwait(false);
                if (list == null)
                {
                    done(null, new AdError(2, error!));
                    return;
                }
                Creative pick = list[NextIndex(list.Count)];
                var (loaded, mediaError) = await server.FetchMedia(pick, poster, video).ConfigureAwait(false);
                if (loaded == null)
                    done(null, new AdError(2, mediaError!));
                else
                    done(make(loaded), null);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                done(null, new AdError(0, "the house network failed: " + e.Message));
            }
        });
    }

    /// <summary>The banner's load: every creative of its unit with its icon.</summary>
    internal async Task<(List<LoadedCreative>? creatives, string? error)> LoadAll(string unit)
    {
        var (list, error) = await server.FetchList(unit).ConfigureAwait(false);
        if (list == null)
            return (null, error);
        var loaded = new List<LoadedCreative>();
        foreach (Creative c in list)
        {
            var (one, mediaError) = await server.FetchMedia(c, poster: false, video: false).ConfigureAwait(false);
            if (one == null)
                return (null, mediaError);
            loaded.Add(one);
        }
        return (loaded, null);
    }

    private int NextIndex(int count)
    {
        int i = Interlocked.Increment(ref rotation) - 1;
        if (Personalised && Prefs.Store != null)
            MainThread.Post(() => Prefs.SetInt(ROTATION_KEY, (i + 1) % 1000));
        return ((i % count) + count) % count;
    }

    /// <summary>Full-screen adverts open one at a time; a second show while one is open is refused.</summary>
    internal bool FullScreenOpen { get; private set; }
    private float timeScaleBefore = 1;

    internal void Opening()
    {
        FullScreenOpen = true;
        timeScaleBefore = Time.timeScale;
        Time.timeScale = 0;
    }

    internal void Closing()
    {
        FullScreenOpen = false;
        Time.timeScale = timeScaleBefore;
    }
}

/// <summary>What the three full-screen formats share: one showing, the two events, and the screen's lifetime.</summary>
public abstract class HouseFullScreenAd : IFullScreenAd
{
    internal readonly HouseAdNetwork network;
    public LoadedCreative Creative { get; }
    private bool destroyed, shown;
    protected SceneObject? screen;

    public event Action? OnAdFullScreenContentOpened;
    public event Action? OnAdFullScreenContentClosed;

    internal HouseFullScreenAd(HouseAdNetwork network, LoadedCreative creative)
    {
        this.network = network;
        Creative = creative;
    }

    /// <summary>Shown once, if not destroyed and no other full-screen advert is open.</summary>
    public bool CanShowAd() => !destroyed && !shown && !network.FullScreenOpen;

    public bool IsOpen => screen != null && screen;

    /// <summary>The advert's screen while it is open.</summary>
    public SceneObject? Screen => IsOpen ? screen : null;

    public void Destroy()
    {
        destroyed = true;
        if (IsOpen)
            Close();
    }

    protected bool BeginShow()
    {
        if (!CanShowAd())
        {
            Log.Debug("house ads: an advert that cannot be shown was asked to show; ignored");
            return false;
        }
        shown = true;
        network.Opening();
        screen = Build();
        OnAdFullScreenContentOpened?.Invoke();
        return true;
    }

    protected abstract SceneObject Build();

    /// <summary>Takes the screen down and gives the game back its world.</summary>
    public void Close()
    {
        if (!IsOpen)
            return;
        EngineObject.Destroy(screen);
        screen = null;
        network.Closing();
        OnAdFullScreenContentClosed?.Invoke();
    }

    internal void Click() => network.OpenPage(Creative.creative);
}

public sealed class HouseAppOpenAd : HouseFullScreenAd, IAppOpenAd
{
    internal HouseAppOpenAd(HouseAdNetwork network, LoadedCreative creative) : base(network, creative) { }

    public void Show() => BeginShow();

    protected override SceneObject Build() => AppOpenScreen.Build(this);
}

public sealed class HouseInterstitialAd : HouseFullScreenAd, IInterstitialAd
{
    internal HouseInterstitialAd(HouseAdNetwork network, LoadedCreative creative) : base(network, creative) { }

    public void Show() => BeginShow();

    protected override SceneObject Build() => InterstitialScreen.Build(this);
}

public sealed class HouseRewardedAd : HouseFullScreenAd, IRewardedAd
{
    private Action<Reward>? onReward;
    private bool rewarded;

    internal HouseRewardedAd(HouseAdNetwork network, LoadedCreative creative) : base(network, creative) { }

    public void Show(Action<Reward> onUserEarnedReward)
    {
        onReward = onUserEarnedReward;
        BeginShow();
    }

    protected override SceneObject Build() => RewardedScreen.Build(this);

    /// <summary>The video played to its end: the reward is earned, once.</summary>
    internal void Earned()
    {
        if (rewarded)
            return;
        rewarded = true;
        onReward?.Invoke(new Reward("hint", 1));
    }

    public bool Rewarded => rewarded;
}

/// <summary>
/// The banner: a strip along the bottom of the safe area, as wide as the screen, cycling the studio's games.
/// Its load fetches the unit's creatives with their icons off the main thread; the strip is built on the main
/// thread once they are in, and shows whenever the game has asked for it.
/// </summary>
public sealed class HouseBannerView : IBannerView
{
    private readonly HouseAdNetwork network;
    private readonly string unit;
    private readonly AdSize size;
    private bool visible = true, destroyed;
    private SceneObject? strip;
    private List<LoadedCreative>? creatives;

    public event Action? OnBannerAdLoaded;
    public event Action<AdError>? OnBannerAdLoadFailed;

    internal HouseBannerView(HouseAdNetwork network, string unit, AdSize size)
    {
        this.network = network;
        this.unit = unit;
        this.size = size;
    }

    public bool Visible => strip != null && strip && strip.activeSelf;
    public SceneObject? Strip => strip;

    public void LoadAd(AdRequest request)
    {
        Task.Run(async () =>
        {
            var (list, error) = await network.LoadAll(unit).ConfigureAwait(false);
            if (list == null)
            {
                OnBannerAdLoadFailed?.Invoke(new AdError(2, error!));
                return;
            }
            MainThread.Post(() =>
            {
                if (destroyed)
                    return;
                creatives = list;
                strip = BannerStrip.Build(this, list, size);
                strip.SetActive(visible);
            });
            OnBannerAdLoaded?.Invoke();
        });
    }

    public void Show()
    {
        visible = true;
        if (strip != null && strip)
            strip.SetActive(true);
    }

    public void Hide()
    {
        visible = false;
        if (strip != null && strip)
            strip.SetActive(false);
    }

    public void Destroy()
    {
        destroyed = true;
        if (strip != null && strip)
            EngineObject.Destroy(strip);
        strip = null;
    }

    internal void Click(Creative c) => network.OpenPage(c);

    internal int Count => creatives?.Count ?? 0;
}
