using RollHome.Engine;
using RollHome.Desktop.Ads;
using RollHome.Engine.Hosting;

namespace RollHome.Desktop;

/// <summary>
/// The desktop stand-ins for the phone's outside services. The host calls <see cref="Install"/> once at start,
/// before the main scene comes in, so the game finds every service it calls through
/// <see cref="PlatformServices"/>. Each service registers itself here, one line each.
/// </summary>
public static class DesktopServices
{
    public static void Install(HostOptions options)
    {
        var opener = new XdgUriOpener(ServiceSettings.Map("storeHandlers"));
        PlatformServices.Use<IUriOpener>(opener);
        // Events go beside the log: the state folder, or the folder the run was given.
        string stateFolder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : Application.DefaultStateFolder();
        var analytics = new AnalyticsSink(stateFolder, ServiceSettings.Text("analyticsCollectorUrl"));
        analytics.FlushOnExit(TimeSpan.FromSeconds(2));
        PlatformServices.Use<IAnalyticsService>(analytics);
        InstallAds(options, opener);
        PlatformServices.Use<IAppUpdateService>(new VersionFileUpdateService(ServiceSettings.Text("updateVersionFileUrl"), Application.version));
        PlatformServices.Use<IReviewService>(new StoreReviewService(ServiceSettings.Text("storePlatform", "1"), Application.identifier));
        Log.Debug("desktop services installed");
    }

    /// <summary>The consent service (also the measurement consent) and the house advertising network.</summary>
    private static void InstallAds(HostOptions options, IUriOpener opener)
    {
        string? region = options.ConsentRegion ?? DesktopConsent.RegionFromLocale(Environment.GetEnvironmentVariable);
        var consent = new DesktopConsent(region, options.ResetConsent);
        PlatformServices.Use<IConsentSdk>(consent);
        PlatformServices.Use<IMeasurementConsent>(consent);

        string serverBase = AdSettings.Current.AdServerBase();
        HouseAdServer server;
        try
        {
            server = new HouseAdServer(serverBase, () => Path.Combine(Application.persistentDataPath, "HouseAds"));
        }
        catch (ArgumentException e)
        {
            Log.Error($"house adverts: {e.Message}; no adverts this run");
            return;
        }
        var network = new HouseAdNetwork(server, () => consent.PersonalisedAdsAllowed);
        // Until the store links take advert clicks, the promoted game's page opens in the desktop's browser.
        network.OpenPage = c => Task.Run(() =>
        {
            UriOpenResult r = opener.Open(c.page, null);
            Log.Debug(r.Opened ? $"house ads: opened {c.page} for {c.id}" : $"house ads: could not open {c.page} for {c.id}: {r.Why}");
        });
        PlatformServices.Use<IAdvertisingSdk>(network);
    }
}
