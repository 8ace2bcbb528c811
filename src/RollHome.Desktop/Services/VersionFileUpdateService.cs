using System.Text.Json;
using System.Text.RegularExpressions;
using RollHome.Engine;

namespace RollHome.Desktop;

/// <summary>
/// The update check of the desktop: a small JSON version file at a configured URL,
/// <c>{"latestVersion": "1.2.0", "downloadPage": "https://…"}</c>, read through <see cref="WebFetch"/>. A version
/// newer than the running one is an available update. Every failure — nothing configured, no connection, an
/// error status, a timeout, an answer too large, malformed or with a version or page that cannot be used —
/// gives one log line and a failed result; the game then shows nothing.
/// </summary>
public sealed partial class VersionFileUpdateService : IAppUpdateService
{
    public static readonly FetchLimits LIMITS = new(16 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10));

    private readonly string? url;
    private readonly string runningVersion;
    private readonly FetchLimits limits;

    public VersionFileUpdateService(string? versionFileUrl, string runningVersion, FetchLimits? limits = null)
    {
        url = string.IsNullOrWhiteSpace(versionFileUrl) ? null : versionFileUrl.Trim();
        this.runningVersion = runningVersion;
        this.limits = limits ?? LIMITS;
    }

    public void RequestAppUpdateInfo(Action<AppUpdateInfoResult> done)
    {
        if (url == null)
        {
            Log.Debug("update check: no version file is set for this build; nothing to check");
            MainThread.Post(() => done(AppUpdateInfoResult.Failed));
            return;
        }
        WebFetch.GetText(url, limits, r => done(Read(r, runningVersion)));
    }

    internal static AppUpdateInfoResult Read(FetchResult<string> fetched, string running)
    {
        if (ParseVersion(running) is not Version current)
            return Fail($"the running version '{running}' is not a version number");
        if (!fetched.Ok)
            return Fail(fetched.Error!);
        string latestText, page;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(fetched.Value!, new JsonDocumentOptions { MaxDepth = 8 });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("latestVersion", out JsonElement v) || v.ValueKind != JsonValueKind.String
                || !root.TryGetProperty("downloadPage", out JsonElement p) || p.ValueKind != JsonValueKind.String)
                return Fail("the version file needs the texts latestVersion and downloadPage");
            latestText = v.GetString()!;
            page = p.GetString()!;
        }
        catch (JsonException e)
        {
            return Fail("the version file is not valid JSON: " + e.Message);
        }
        if (ParseVersion(latestText) is not Version latest)
            return Fail($"the version file's latestVersion '{Shorten(latestText)}' is not a version number");
        // The page is handed to the desktop's opener: only a web page may come from the network.
        if (!Uri.TryCreate(page, UriKind.Absolute, out Uri? pageUri) || pageUri.Scheme is not ("https" or "http"))
            return Fail($"the version file's downloadPage '{Shorten(page)}' is not a web page");

        bool newer = latest > current;
        Log.Debug(newer ? $"update check: version {latestText} is out (this is {running})" : $"update check: {running} is up to date (latest {latestText})");
        return new(true, new AppUpdateInfo(newer ? UpdateAvailability.UpdateAvailable : UpdateAvailability.UpdateNotAvailable, latestText, pageUri.AbsoluteUri));
    }

    /// <summary>"1", "1.2", "1.2.3" or "1.2.3.4", compared with missing parts as 0 (1.2 equals 1.2.0).</summary>
    internal static Version? ParseVersion(string text)
    {
        if (!VersionPattern().IsMatch(text))
            return null;
        int[] parts = new int[4];
        string[] given = text.Split('.');
        for (int i = 0; i < given.Length; i++)
            if (!int.TryParse(given[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out parts[i]))
                return null;
        return new Version(parts[0], parts[1], parts[2], parts[3]);
    }

    [GeneratedRegex(@"^[0-9]{1,9}(\.[0-9]{1,9}){0,3}$")]
    private static partial Regex VersionPattern();

    private static AppUpdateInfoResult Fail(string why)
    {
        Log.Warn("update check: " + why + "; no update information");
        return AppUpdateInfoResult.Failed;
    }

    private static string Shorten(string s)
    {
        string clean = new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 80 ? clean[..80] + "…" : clean;
    }
}
