using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The cross-promotion server of this build: the setting "SEVER_URL" of the service settings. An absolute http, https or file address is
/// used as it stands; anything else is a folder inside the packaged content, laid out as the server is, so the
/// shipped game shows its list offline.
/// </summary>
public static class PromoSettings
{
    public const string KEY = "SEVER_URL";
    public const string BUNDLED = "promo/";

    /// <summary>The base address, ending in "/".</summary>
    public static string SeverUrl => ToBaseUrl(ServiceSettings.Text(KEY, BUNDLED).Trim());

    /// <summary>An absolute address as it is, a content folder as its file: address; always ending in "/".</summary>
    public static string ToBaseUrl(string value)
    {
        if (value == "")
            value = BUNDLED;
        string url;
        if (Uri.TryCreate(value, UriKind.Absolute, out Uri? uri) && uri.Scheme is "http" or "https")
            url = value;
        else if (uri is { IsFile: true })
            url = uri.AbsoluteUri;
        else
            url = new Uri(Path.GetFullPath(Path.Combine(Resources.ContentRoot, value))).AbsoluteUri;
        return url.EndsWith('/') ? url : url + "/";
    }
}
