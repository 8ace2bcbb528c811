using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Opens an app's page in a store: the store's own link aimed at the store's app, falling back to Google Play
/// or to a store web page when that app is not there. Every jump goes through the desktop's link opener
/// (<see cref="IUriOpener"/>), where a store app is "installed" when its handler is registered.
/// <para>The jumps return at once: the opener waits for the desktop to answer, which must never hold a frame,
/// so each chain runs on a worker thread, one after the other; nothing is reported back to the game.</para>
/// </summary>
public static class AndroidTool
{
    public const string GOOGLE_MARKET = "com.android.vending";
    public const string TRANSSION_MARKET = "com.transsnet.store";
    public const string AMAZON_MARKET = "com.amazon.venezia";
    public const string HUAWEI_MARKET = "com.huawei.appmarket";

    private static readonly object chainGate = new();
    private static Task lastJump = Task.CompletedTask;

    /// <summary>The chain started last; tests wait for it.</summary>
    internal static Task LastJump
    {
        get
        {
            lock (chainGate)
                return lastJump;
        }
    }

    /// <summary>Opens <paramref name="appPackage"/> in the store of <paramref name="platform"/> (a store-jump platform number).</summary>
    public static void JumpMarket(int platform, string appPackage)
    {
        switch (platform)
        {
            case <= 1:
                JumpGoogleplay(appPackage);
                break;
            case 2:
                JumpTranssion(appPackage);
                break;
            case 3:
                JumpAmazon(appPackage);
                break;
            case 4:
                JumpHuawei(appPackage);
                break;
            case 5:
                JumpOnestore(appPackage);
                break;
        }
    }

    public static void JumpGoogleplay(string appPackage) => Start(() => Googleplay(appPackage));

    public static void JumpHuawei(string appPackage) => Start(() => Go(HUAWEI_MARKET, "market://details?id=", appPackage));

    public static void JumpAmazon(string appPackage) => Start(() => Go(AMAZON_MARKET, "amzn://apps/android?p=", appPackage));

    public static void JumpTranssion(string appPackage) => Start(() => Go(TRANSSION_MARKET,
        "palmplay://" + Setting("transsionLauncherHost", "com.transsnet.store")
        + "/?entryType=AppDetail&detailType=SOFT&utm_source=pushsdk&_source=psh5&packageName=", appPackage));

    public static void JumpOnestore(string productID) => Start(() => Go(null, "onestore://common/product/", productID));

    public static void JumpGoogleplayWeb(string appPackage) => Start(() => GoogleplayWeb(appPackage));

    public static void JumpOnestoreWeb(string productID) => Start(() => OnestoreWeb(productID));

    /// <summary>The generic jump: <paramref name="marketUri"/> + the identifier, aimed at <paramref name="marketPackage"/> when given.</summary>
    public static void JumpMarket(string? marketPackage, string marketUri, string appPackage) =>
        Start(() => Go(marketPackage, marketUri, appPackage));

    /// <summary>Opens a web page (an update's download page) in the default browser; a failure is logged.</summary>
    public static void OpenWebPage(string url) => Start(() =>
    {
        Log.Debug(Printable("web page: " + url));
        IUriOpener? opener = PlatformServices.Get<IUriOpener>();
        UriOpenResult result = opener == null ? UriOpenResult.Failed("no link opener on this machine") : opener.Open(url, null);
        if (!result.Opened)
            Log.Error(Printable($"could not open the web page {url}: {result.Why}"));
    });

    private static void Googleplay(string appPackage) => Go(GOOGLE_MARKET, "market://details?id=", appPackage);

    private static void GoogleplayWeb(string appPackage) =>
        Go(null, "https://" + Setting("googlePlayWebHost", "play.google.com") + "/store/apps/details?id=", appPackage);

    private static void OnestoreWeb(string productID) =>
        Go(null, "https://" + Setting("onestoreWebHost", "onesto.re") + "/", productID);

    private static void Start(Action chain)
    {
        lock (chainGate)
            lastJump = lastJump.ContinueWith(_ => Guarded(chain), TaskScheduler.Default);
    }

    private static void Guarded(Action chain)
    {
        try
        {
            chain();
        }
        catch (Exception e)
        {
            // A fault in an opener must not vanish silently on a worker thread.
            Log.Error("store link: " + e.Message);
        }
    }

    private static void Go(string? marketPackage, string marketUri, string? appPackage)
    {
        appPackage ??= "";
        Log.Debug(Printable(string.Join(",", marketPackage ?? "", marketUri, appPackage)));

        // Identifiers come from a downloaded catalogue: every character that could change the link's
        // structure (a "&", "/", "#", a space) is percent-encoded. Package names and product ids need none.
        string uri = marketUri + Uri.EscapeDataString(appPackage);
        IUriOpener? opener = PlatformServices.Get<IUriOpener>();
        UriOpenResult result = opener == null ? UriOpenResult.Failed("no link opener on this machine") : opener.Open(uri, marketPackage);
        if (result.Opened)
            return;

        if (marketUri.StartsWith("https://", StringComparison.Ordinal))
        {
            // A web page is the end of every chain: falling back from it would lead round to it again.
            Log.Error(Printable($"store link: could not open the web page {uri}: {result.Why}"));
            return;
        }
        Log.Debug(Printable($"store link: {result.Why}; falling back"));
        if (marketPackage == GOOGLE_MARKET)
            GoogleplayWeb(appPackage);
        else if (appPackage.Contains('.'))
            Googleplay(appPackage);
        else
            OnestoreWeb(appPackage);
    }

    private static string Setting(string key, string fallback)
    {
        string host = ServiceSettings.Text(key, fallback);
        return host.Length > 0 ? host : fallback;
    }

    private static string Printable(string line) => new(line.Select(c => char.IsControl(c) ? '?' : c).ToArray());
}
