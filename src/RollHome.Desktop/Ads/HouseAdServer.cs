using System.Text.Json;
using RollHome.Engine;

namespace RollHome.Desktop.Ads;

/// <summary>One of the studio's games as an advert: its names, pictures, video and the page a click opens.</summary>
public sealed record Creative(string id, string nameEn, string nameZh, string taglineEn, string taglineZh,
    string iconUrl, string posterUrl, string videoUrl, string page, float videoSeconds)
{
    public string Name(bool chinese) => chinese ? nameZh : nameEn;
    public string Tagline(bool chinese) => chinese ? taglineZh : taglineEn;
}

/// <summary>A creative with the files its format needs, fetched and decoded.</summary>
public sealed class LoadedCreative(Creative creative)
{
    public Creative creative { get; } = creative;
    public Texture2D? icon;
    public Texture2D? poster;
    /// <summary>The video as a local file, for the video player.</summary>
    public string? videoPath;
}

/// <summary>
/// The house network's ad server: a GET of <c>ads/&lt;unit id&gt;.json</c> under the base URL answers a load with
/// the creatives of that unit, naming the files to fetch relative to the base. The base is a <c>file:</c> folder
/// (the bundled one, so adverts work offline) or an http(s) server. Every answer is hostile until it has been
/// read: the list and each file have a size cap and a timeout, and a path in the list may not leave the server
/// (no other scheme, no "..", no other host). Everything here runs off the main thread.
/// </summary>
public sealed class HouseAdServer
{
    public static readonly FetchLimits ListLimits = new(64 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10));
    public static readonly FetchLimits PictureLimits = new(4 * 1024 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(20));
    public static readonly FetchLimits VideoLimits = new(16 * 1024 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(60));
    private const int MAX_CREATIVES = 32;
    private const int MAX_PICTURE = 2048;
    private static readonly byte[] PNG_SIGNATURE = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    private readonly Uri baseUri;
    /// <summary>Where fetched videos are kept for the player; asked for at each fetch, since the data folder is set after start-up.</summary>
    private readonly Func<string> cacheFolder;
    private readonly FetchLimits listLimits, pictureLimits, videoLimits;

    public HouseAdServer(string baseUrl, Func<string> cacheFolder, FetchLimits? listLimits = null, FetchLimits? pictureLimits = null, FetchLimits? videoLimits = null)
    {
        if (!Uri.TryCreate(baseUrl.EndsWith('/') ? baseUrl : baseUrl + "/", UriKind.Absolute, out Uri? b) || b.Scheme is not ("http" or "https" or "file"))
            throw new ArgumentException($"the ad server's base URL '{baseUrl}' is not an http, https or file URL");
        baseUri = b;
        this.cacheFolder = cacheFolder;
        this.listLimits = listLimits ?? ListLimits;
        this.pictureLimits = pictureLimits ?? PictureLimits;
        this.videoLimits = videoLimits ?? VideoLimits;
    }

    public string BaseUrl => baseUri.AbsoluteUri;

    /// <summary>The creatives of one ad unit; an error is a one-line reason.</summary>
    public async Task<(IReadOnlyList<Creative>? creatives, string? error)> FetchList(string unitId, CancellationToken cancel = default)
    {
        if (unitId.Length == 0 || unitId.Any(ch => !(char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.')) || unitId.Contains(".."))
            return (null, $"ad unit id '{unitId}' is not a plain name");
        string url = new Uri(baseUri, "ads/" + unitId + ".json").AbsoluteUri;
        FetchResult<string> r = await WebFetch.GetTextAsync(url, listLimits, cancel).ConfigureAwait(false);
        if (!r.Ok)
            return (null, r.Error);
        try
        {
            List<Creative> list = Parse(r.Value!);
            return list.Count == 0 ? (null, $"{url}: no creatives") : (list, null);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            return (null, $"{url}: not a creative list ({e.Message})");
        }
    }

    /// <summary>Reads a creative list; a creative with a bad or missing field is skipped, a bad document throws.</summary>
    internal List<Creative> Parse(string json)
    {
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
        JsonElement items = doc.RootElement.GetProperty("creatives");
        var list = new List<Creative>();
        foreach (JsonElement c in items.EnumerateArray())
        {
            if (list.Count == MAX_CREATIVES)
                break;
            if (c.ValueKind != JsonValueKind.Object)
                continue;
            string? id = Text(c, "id"), page = Text(c, "page");
            string? icon = Resolve(Text(c, "icon")), poster = Resolve(Text(c, "poster")), video = Resolve(Text(c, "video"));
            if (id == null || icon == null || poster == null || video == null || page == null || !IsWebPage(page))
                continue;
            float seconds = c.TryGetProperty("videoSeconds", out JsonElement s) && s.ValueKind == JsonValueKind.Number ? Math.Clamp(s.GetSingle(), 1, 120) : 15;
            list.Add(new Creative(id, Named(c, "name", "en") ?? id, Named(c, "name", "zh") ?? Named(c, "name", "en") ?? id,
                Named(c, "tagline", "en") ?? "", Named(c, "tagline", "zh") ?? Named(c, "tagline", "en") ?? "", icon, poster, video, page, seconds));
        }
        return list;
    }

    private static string? Text(JsonElement e, string key) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.String && v.GetString() is { Length: > 0 and <= 2048 } s ? s : null;

    private static string? Named(JsonElement e, string key, string lang) =>
        e.TryGetProperty(key, out JsonElement v) && v.ValueKind == JsonValueKind.Object ? Text(v, lang) is { Length: <= 80 } t ? t : null : null;

    private static bool IsWebPage(string url) => Uri.TryCreate(url, UriKind.Absolute, out Uri? u) && u.Scheme is "http" or "https";

    /// <summary>A file the list names, as an absolute URL on this server; null when it would leave the server.</summary>
    internal string? Resolve(string? path)
    {
        if (path == null || path.Contains("..") || path.Contains('\\') || path.StartsWith('/'))
            return null;
        if (!Uri.TryCreate(baseUri, path, out Uri? u))
            return null;
        if (u.Scheme != baseUri.Scheme || u.Host != baseUri.Host || u.Port != baseUri.Port || !u.AbsolutePath.StartsWith(baseUri.AbsolutePath, StringComparison.Ordinal))
            return null;
        return u.AbsoluteUri;
    }

    /// <summary>Fetches what a format shows of a creative: the icon always, the poster or the video when asked.</summary>
    public async Task<(LoadedCreative? loaded, string? error)> FetchMedia(Creative c, bool poster, bool video, CancellationToken cancel = default)
    {
        var loaded = new LoadedCreative(c);
        (loaded.icon, string? error) = await Picture(c.iconUrl, cancel).ConfigureAwait(false);
        if (error != null)
            return (null, error);
        if (poster)
        {
            (loaded.poster, error) = await Picture(c.posterUrl, cancel).ConfigureAwait(false);
            if (error != null)
                return (null, error);
        }
        if (video)
        {
            string name = Path.GetFileName(new Uri(c.videoUrl).AbsolutePath);
            if (name.Length == 0 || !name.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase))
                return (null, $"{c.videoUrl}: not an mp4 file");
            FetchResult<string> r = await WebFetch.GetFileAsync(c.videoUrl, Path.Combine(cacheFolder(), name), videoLimits, cancel).ConfigureAwait(false);
            if (!r.Ok)
                return (null, r.Error);
            loaded.videoPath = r.Value;
        }
        return (loaded, null);
    }

    private async Task<(Texture2D? texture, string? error)> Picture(string url, CancellationToken cancel)
    {
        FetchResult<byte[]> r = await WebFetch.GetBytesAsync(url, pictureLimits, cancel).ConfigureAwait(false);
        if (!r.Ok)
            return (null, r.Error);
        byte[] b = r.Value!;
        // The header is read before anything is decoded: a tiny file can claim a picture too big to hold.
        if (b.Length < 24 || !b.AsSpan(0, 8).SequenceEqual(PNG_SIGNATURE))
            return (null, $"{url}: not a PNG picture");
        int w = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(16)), h = System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(20));
        if (w <= 0 || h <= 0 || w > MAX_PICTURE || h > MAX_PICTURE)
            return (null, $"{url}: a {w} x {h} picture is not one an advert can show");
        try
        {
            return (Texture2D.Decode(b, url), null);
        }
        catch (InvalidDataException e)
        {
            return (null, e.Message);
        }
    }
}
