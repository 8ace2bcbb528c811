using System.Text.Json;
using System.Text.Json.Serialization;

namespace RollHome.Engine;

/// <summary>
/// The values that identify the game to the advertising and consent services, read once from
/// <c>content/settings/ads.json</c>: the app id, the four ad unit ids, the consent test devices and the house
/// network's server. A missing or damaged file is logged and every format stays off.
/// </summary>
public sealed class AdSettings
{
    public const string PATH = "settings/ads.json";

    public string appId { get; init; } = "";
    public string sadPlacementId { get; init; } = "";
    public string iadPlacementId { get; init; } = "";
    public string radPlacementId { get; init; } = "";
    public string badPlacementId { get; init; } = "";
    public string consentEmulatorId { get; init; } = "";
    public string consentTestDeviceId { get; init; } = "";
    /// <summary>Base URL of the house network's ad server; a relative one is a folder of the content.</summary>
    public string adServerUrl { get; init; } = "";

    private static AdSettings? current;

    /// <summary>The build's settings; tests may put their own in place.</summary>
    public static AdSettings Current
    {
        get => current ??= Load();
        set => current = value;
    }

    public static AdSettings Load()
    {
        try
        {
            string text = Resources.ReadText(PATH);
            return JsonSerializer.Deserialize(text, AdSettingsJson.Default.AdSettings) ?? new AdSettings();
        }
        catch (Exception e) when (e is ResourceNotFoundException or JsonException or IOException)
        {
            Log.Error($"advert settings {PATH} cannot be read ({e.Message}); adverts stay off");
            return new AdSettings();
        }
    }

    /// <summary>The ad server's base as an absolute URL ending in "/": a relative setting names a folder of the content.</summary>
    public string AdServerBase()
    {
        string url = adServerUrl;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || uri.Scheme.Length < 2)
            uri = new Uri(Path.GetFullPath(Path.Combine(Resources.ContentRoot, url)) + Path.DirectorySeparatorChar);
        string s = uri.AbsoluteUri;
        return s.EndsWith('/') ? s : s + "/";
    }
}

/// <summary>
/// The settings reader's type information, made when the game is built, so a build compiled ahead of time (which
/// has no reflection-based reader) reads the file the same way.
/// </summary>
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(AdSettings))]
internal sealed partial class AdSettingsJson : JsonSerializerContext
{
}
