using System.Text.Json;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The cross-promotion server of this build, from <c>content/settings/moregames.json</c>:
/// <c>{ "SEVER_URL": "promo/" }</c>. An absolute http, https or file address is used as it stands; anything else
/// is a folder inside the packaged content, laid out as the server is, so the shipped game shows its list offline.
/// A missing or unreadable file falls back to that bundled folder, with one log line.
/// </summary>
public static class PromoSettings
{
    public const string FILE = "settings/moregames.json";
    public const string BUNDLED = "promo/";

    private static string? severUrl;

    /// <summary>The base address, ending in "/".</summary>
    public static string SeverUrl => severUrl ??= Read();

    private static string Read()
    {
        string value = BUNDLED;
        try
        {
            if (Resources.Exists(FILE))
            {
                using JsonDocument doc = JsonDocument.Parse(Resources.ReadText(FILE),
                    new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("SEVER_URL", out JsonElement v)
                    && v.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(v.GetString()))
                    value = v.GetString()!.Trim();
                else
                    Log.Error($"{FILE} gives no text \"SEVER_URL\"; the bundled catalogue is used");
            }
        }
        catch (JsonException e)
        {
            Log.Error($"{FILE} is not readable JSON ({e.Message}); the bundled catalogue is used");
        }
        return ToBaseUrl(value);
    }

    /// <summary>An absolute address as it is, a content folder as its file: address; always ending in "/".</summary>
    public static string ToBaseUrl(string value)
    {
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
