using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Json;
using RollHome.Engine;
using RollHome.Engine.Storage;

namespace RollHome;

/// <summary>
/// The studio's other games: which catalogue this build shows, fetched from the promotion server on the first
/// start of each UTC day and cached beside the saves with its icons and videos. The screens find it as
/// <see cref="instance"/>; it sits on one object of the main scene.
/// <para>Everything in a catalogue comes from the network and is treated as hostile. An icon or video name is
/// used only when it is a plain file name that stays inside its cache folder; a path holding "http" is fetched
/// only when it is a whole http or https address; with the bundled <c>file:</c> server no path may leave its
/// folder; a fetched icon is refused when its header claims more than <see cref="MAX_ICON_SIDE"/> pixels a side;
/// at most <see cref="MAX_GAMES"/> entries are used;
/// every fetch has a size cap and timeouts. An entry that fails a check is left out with one log line, and
/// nothing from a catalogue ever reaches a shell or a command line.</para>
/// </summary>
public class MoreGamesSever : Component
{
    public enum Platforms
    {
        iOS = 0,
        googlePlay = 1,
        transsion = 2,
        amazon = 3,
        huawei = 4,
        onstore = 5,
    }

    /// <summary>One promoted game as the catalogue gives it; <see cref="name"/> is set from the icon's file name.</summary>
    public sealed class GameItem
    {
        public string id = "";
        public string imgURL = "";
        public string? videoURL;
        public string name = "";
    }

    public sealed class MoreGamesData
    {
        public int updated;
        public GameItem[]? moreGamesList;
    }

    public delegate void LoadAllImgsCompletedEventDelegate();
    public delegate void LoadVideoCompletedEventDelegate(string path, string id);

    /// <summary>The promotion server's base address, ending in "/" (a setting of the build).</summary>
    public static string SEVER_URL => PromoSettings.SeverUrl;

    private static readonly string[] JSON_URLS =
    [
        "jsons/ios.json",
        "jsons/android.json",
        "jsons/transsion.json",
        "jsons/amazon.json",
        "jsons/huawei.json",
        "jsons/onestore.json",
    ];

    public const int IMG_WIDTH = 300;
    public const int IMG_HEIGHT = 300;
    /// <summary>Icons are shown a few hundred pixels wide; a server that sends more is refused before decoding.</summary>
    public const int MAX_ICON_SIDE = 512;
    /// <summary>
    /// The studio has a handful of games; a catalogue of thousands would make the row decode and build them all
    /// in one frame when it shows, so entries past this many are left out.
    /// </summary>
    public const int MAX_GAMES = 64;

    public const string IMGS_FOLDER = "MoreGamesImgs";
    public const string VIDEOS_FOLDER = "MoreGamesVideos";
    public const string LOADED_JSON_TIME = "loadedJsonTime";
    public const string UPDATED = "updated";

    internal static readonly FetchLimits CATALOGUE_LIMITS = new(256 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(15));
    internal static readonly FetchLimits ICON_LIMITS = new(2 * 1024 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(20));
    internal static readonly FetchLimits VIDEO_LIMITS = new(64 * 1024 * 1024, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(180));

    public static MoreGamesSever? instance { get; private set; }

    [SerializeField] private Platforms m_platform = Platforms.googlePlay;
    private string JSON_URL = "";
    public LoadAllImgsCompletedEventDelegate? loadAllImgsCompletedEvent;
    private readonly List<GameItem> videoList = new();
    private bool isVideoLoading;
    public LoadVideoCompletedEventDelegate? loadVideoCompletedEvent;
    private int videoNum;

    /// <summary>The base this run fetches from: <see cref="SEVER_URL"/>, unless a test points it elsewhere before the start.</summary>
    internal string sever = "";
    // What each kind of answer may cost; tests shorten them.
    internal FetchLimits catalogueLimits = CATALOGUE_LIMITS, iconLimits = ICON_LIMITS, videoLimits = VIDEO_LIMITS;
    /// <summary>The clock of the daily refresh; tests set their own.</summary>
    internal Func<DateTime> utcNow = () => DateTime.UtcNow;
    // Cancelled when the component goes inactive: its fetches end with its routines.
    private CancellationTokenSource cancel = new();

    public Platforms platform => m_platform;
    public string savePath { get; private set; } = "";
    public MoreGamesData? data { get; private set; }

    internal IReadOnlyList<GameItem> VideoList => videoList;
    internal bool IsVideoLoading => isVideoLoading;
    internal int VideoNum => videoNum;
    internal string JsonUrl => JSON_URL;

    protected override void Awake()
    {
        instance = this;
        // A store that shows another store's catalogue half the time: the choice holds for the whole run.
        if (m_platform == Platforms.transsion && Random.Shared.NextDouble() < 0.5)
            m_platform = Platforms.googlePlay;
        if (m_platform == Platforms.iOS)
            m_platform = Platforms.googlePlay;
        if ((int)m_platform < 0 || (int)m_platform >= JSON_URLS.Length)
        {
            Log.Error($"more games: the store {(int)m_platform} is not one we know; using Google Play");
            m_platform = Platforms.googlePlay;
        }
        JSON_URL = JSON_URLS[(int)m_platform];
        sever = SEVER_URL;
    }

    protected override void OnEnable()
    {
        if (cancel.IsCancellationRequested)
        {
            cancel.Dispose();
            cancel = new CancellationTokenSource();
        }
    }

    protected override void OnDisable()
    {
        cancel.Cancel();
        // Its routine has ended with the object: a later activation may load a video again.
        isVideoLoading = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        CreatePath();
        CheckLoadLocalOrNet();
    }

    private void CreatePath()
    {
        savePath = Application.persistentDataPath;
        foreach (string folder in new[] { IMGS_FOLDER, VIDEOS_FOLDER })
        {
            string full = Path.Combine(savePath, folder);
            try
            {
                Directory.CreateDirectory(full);
                // Downloads land under a temporary name first; one cut off by a kill is only litter.
                foreach (string part in Directory.EnumerateFiles(full, ".*.part"))
                    File.Delete(part);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"more games: cannot prepare the cache folder {full}: {e.Message}");
            }
        }
    }

    /// <summary>Fetches on the first start of each UTC day, and on every start until a complete catalogue is recorded.</summary>
    private void CheckLoadLocalOrNet()
    {
        string stamp = Prefs.GetString(LOADED_JSON_TIME, "");
        if (stamp != "")
        {
            DateTime now = utcNow();
            DateTime t = now.AddDays(-2);
            if (TryParseStamp(stamp, out DateTime parsed))
                t = parsed;
            if (t.Date == now.Date)
            {
                LoadMoreGamesInfoFromLocal();
                return;
            }
        }
        LoadMoreGamesInfoFromNet();
    }

    private string Stamp() => utcNow().ToString("o", CultureInfo.InvariantCulture);

    private static bool TryParseStamp(string text, out DateTime value) =>
        DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out value);

    private void LoadMoreGamesInfoFromLocal()
    {
        string? text = ReadJSONStr(JSON_URL);
        if (!string.IsNullOrEmpty(text) && ParseCatalogue(text, "the cached catalogue") is { moreGamesList: not null } cached)
        {
            LoadJsonComplete(cached);
            return;
        }
        LoadMoreGamesInfoFromNet();
    }

    private string? ReadJSONStr(string fileName)
    {
        string path = Path.Combine(savePath, TransURLName(fileName));
        if (!File.Exists(path))
            return null;
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"more games: cannot read {path}: {e.Message}");
            return null;
        }
    }

    private void LoadMoreGamesInfoFromNet() => StartRoutine(LoadAndSaveJSONFromNet(sever, JSON_URL, LoadJsonComplete));

    private IEnumerator LoadAndSaveJSONFromNet(string baseUrl, string pathName, Action<MoreGamesData?>? callback)
    {
        string? url = RequestUrl(baseUrl, pathName, absoluteAllowed: true);
        string fileName = TransURLName(pathName);
        FetchResult<string>? result = null;
        if (url != null)
            WebFetch.GetText(url, catalogueLimits, r => result = r, cancel.Token);
        yield return new WaitUntil(() => url == null || result != null);

        string body = "";
        if (result is { Ok: true })
            body = result.Value ?? "";
        else if (result != null)
            Log.Warn("more games: no catalogue this time: " + result.Error);
        string? text = ResolveEscapes(TransStr(body), out string? escapeError);
        if (text == null)
        {
            Log.Error($"more games: the catalogue {WebFetch.Describe(url ?? pathName)} holds {escapeError}; nothing was saved");
            yield break;
        }
        string path = Path.Combine(savePath, fileName);
        if (!WriteWhole(path, Encoding.UTF8.GetBytes(text)))
            yield break;
        if (callback != null)
        {
            string? saved = ReadJSONStr(fileName);
            callback(string.IsNullOrEmpty(saved) ? null : ParseCatalogue(saved, "the fetched catalogue"));
        }
    }

    private void LoadJsonComplete(MoreGamesData? catalogue)
    {
        if (catalogue?.moreGamesList == null)
            return;
        if (catalogue.moreGamesList.Length > MAX_GAMES)
        {
            Log.Warn($"more games: the catalogue lists {catalogue.moreGamesList.Length} games; only the first {MAX_GAMES} are used");
            catalogue.moreGamesList = catalogue.moreGamesList[..MAX_GAMES];
        }
        catalogue.moreGamesList = catalogue.moreGamesList.Where(Vet).ToArray();
        data = catalogue;
        string suffix = AppSuffix();
        foreach (GameItem item in catalogue.moreGamesList)
        {
            string f = AfterLastSlash(item.imgURL);
            int dot = f.IndexOf('.');
            item.name = dot >= 0 ? f[..dot] : f;
            if (item.videoURL != null && item.name != suffix)
                videoList.Add(item);
        }

        int stored = Prefs.GetInt(UPDATED, -1);
        if (stored == catalogue.updated)
        {
            Prefs.SetString(LOADED_JSON_TIME, Stamp());
            loadAllImgsCompletedEvent?.Invoke();
        }
        else
        {
            Log.Info($"more games: catalogue {catalogue.updated} replaces {stored}; fetching its icons again");
            foreach (string folder in new[] { IMGS_FOLDER, VIDEOS_FOLDER })
            {
                string full = Path.Combine(savePath, folder);
                try
                {
                    if (Directory.Exists(full))
                        Directory.Delete(full, recursive: true);
                    Directory.CreateDirectory(full);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"more games: cannot empty the cache folder {full}: {e.Message}");
                }
            }
            foreach (GameItem item in catalogue.moreGamesList)
                if (item.videoURL != null)
                    Prefs.SetInt(TransURLName(item.videoURL), 0);
            LoadAllMoreGamesImgsFromNet(new List<GameItem>(catalogue.moreGamesList), LoadAllImgsCompleteCallback);
        }
        LoadVideo(true);
    }

    /// <summary>Whether an entry is safe to use; a bad video alone drops only the video. Each refusal is one log line.</summary>
    private bool Vet(GameItem item)
    {
        if (string.IsNullOrEmpty(item.id) || string.IsNullOrEmpty(item.imgURL))
        {
            Log.Warn($"more games: an entry without {(string.IsNullOrEmpty(item.id) ? "an id" : "an icon")} is left out");
            return false;
        }
        string icon = TransURLName(item.imgURL);
        if (CachePath(IMGS_FOLDER, icon) == null)
        {
            Log.Warn($"more games: the entry '{Printable(item.id)}' is left out: its icon name '{Printable(icon)}' is not a plain file name");
            return false;
        }
        if (RequestUrl(sever, item.imgURL, absoluteAllowed: true) == null)
            return false;
        if (item.videoURL == "")
            item.videoURL = null;
        if (item.videoURL != null)
        {
            string video = TransURLName(item.videoURL);
            // A video's name is also the key of its completion flag: with no "." it could be one of the game's own keys.
            if (CachePath(VIDEOS_FOLDER, video) == null || !video.Contains('.'))
            {
                Log.Warn($"more games: the video of '{Printable(item.id)}' is left out: '{Printable(video)}' is not a plain file name with an extension");
                item.videoURL = null;
            }
            else if (RequestUrl(sever, item.videoURL, absoluteAllowed: false) == null)
            {
                item.videoURL = null;
            }
        }
        return true;
    }

    // ---- icons ----

    private void LoadAllMoreGamesImgsFromNet(List<GameItem> list, Action<Texture2D?, int>? callback)
    {
        var imgNames = list.Select(g => g.imgURL).ToList();
        if (imgNames.Count == 0)
            return;
        StartRoutine(LoadAndSaveImgFromNet(imgNames, imgNames.Count, callback));
    }

    private sealed record IconFile(Texture2D texture, byte[] png);

    private static IconFile DecodeIcon(byte[] bytes)
    {
        Texture2D tex = Texture2D.Decode(bytes, "icon", MAX_ICON_SIDE);
        return new IconFile(tex, tex.EncodeToPNG());
    }

    /// <summary>One icon of a chain: fetch, keep as PNG in the cache, hand over, then the next icon of the same list.</summary>
    private IEnumerator LoadAndSaveImgFromNet(List<string> imgNames, int num, Action<Texture2D?, int>? callback)
    {
        string imgName = imgNames[0];
        imgNames.RemoveAt(0);
        string? url = RequestUrl(sever, imgName, absoluteAllowed: true);
        string fileName = TransURLName(imgName);
        string? path = CachePath(IMGS_FOLDER, fileName);
        FetchResult<IconFile>? result = null;
        if (url != null && path != null)
            WebFetch.GetBytesAs(url, iconLimits, DecodeIcon, r => result = r, cancel.Token);
        yield return new WaitUntil(() => url == null || path == null || result != null);

        Texture2D? texture = null;
        if (result is { Ok: true, Value: IconFile icon })
        {
            icon.texture.name = fileName;
            texture = icon.texture;
            WriteWhole(path!, icon.png);
        }
        else if (result != null)
        {
            Log.Warn("more games: no icon: " + result.Error);
        }
        callback?.Invoke(texture, num - imgNames.Count - 1);
        if (imgNames.Count > 0 && gameObject.activeInHierarchy && !IsDestroyed)
            StartRoutine(LoadAndSaveImgFromNet(imgNames, num, callback));
    }

    /// <summary>Delivers the icons of <paramref name="list"/>: cached ones at once, the rest as they download.</summary>
    public void LoadMoreGamesImgsFromLocal(IList<GameItem> list, Action<Texture2D?, int>? callback)
    {
        var imgNames = list.Select(g => g.imgURL).ToList();
        if (imgNames.Count == 0)
            return;
        LoadLocalTexture2D(imgNames, imgNames.Count, callback);
    }

    private void LoadLocalTexture2D(List<string> imgNames, int num, Action<Texture2D?, int>? callback)
    {
        while (imgNames.Count > 0)
        {
            string fileName = TransURLName(imgNames[0]);
            string? path = CachePath(IMGS_FOLDER, fileName);
            if (path != null && !File.Exists(path))
            {
                // From the first missing icon on, the rest of the list comes from the network.
                if (gameObject.activeInHierarchy)
                    StartRoutine(LoadAndSaveImgFromNet(imgNames, num, callback));
                return;
            }
            imgNames.RemoveAt(0);
            Texture2D? texture = path == null ? null : ReadCachedIcon(path, fileName);
            callback?.Invoke(texture, num - imgNames.Count - 1);
        }
    }

    private static Texture2D? ReadCachedIcon(string path, string fileName)
    {
        try
        {
            Texture2D tex = Texture2D.Decode(File.ReadAllBytes(path), fileName, MAX_ICON_SIDE);
            tex.name = fileName;
            return tex;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            // Damaged on disk: dropped, so the next showing downloads it again.
            Log.Warn($"more games: the cached icon {path} cannot be read ({e.Message}); it will be fetched again");
            TryDelete(path);
            return null;
        }
    }

    private void LoadAllImgsCompleteCallback(Texture2D? texture, int num)
    {
        if (texture)
            DestroyImmediate(texture);
        if (data?.moreGamesList == null || num != data.moreGamesList.Length - 1)
            return;
        Prefs.SetString(LOADED_JSON_TIME, Stamp());
        Prefs.SetInt(UPDATED, data.updated);
        loadAllImgsCompletedEvent?.Invoke();
    }

    // ---- video ----

    /// <summary>Gets a video ready: a new random choice when <paramref name="isNew"/>, else the last one. Ignored while one loads.</summary>
    public void LoadVideo(bool isNew)
    {
        if (isVideoLoading || IsDestroyed || !gameObject.activeInHierarchy)
            return;
        int n = videoList.Count;
        if (n == 0)
            return;
        isVideoLoading = true;
        if (isNew)
            videoNum = Random.Shared.Next(n);
        GameItem item = videoList[videoNum];
        StartRoutine(DownOrLoadVideo(item.videoURL!, item.id));
    }

    private IEnumerator DownOrLoadVideo(string videoURL, string id)
    {
        string videoName = TransURLName(videoURL);
        string? path = CachePath(VIDEOS_FOLDER, videoName);
        string? url = RequestUrl(sever, videoURL, absoluteAllowed: false);
        if (path == null || url == null)
        {
            isVideoLoading = false;
            yield break;
        }
        if (!File.Exists(path))
        {
            Prefs.SetInt(videoName, 0);
        }
        else if (Prefs.GetInt(videoName, 0) == 1)
        {
            isVideoLoading = false;
            loadVideoCompletedEvent?.Invoke(path, id);
            yield break;
        }
        else
        {
            TryDelete(path); // an earlier download that never finished
        }

        FetchResult<string>? result = null;
        WebFetch.GetFile(url, path, videoLimits, r => result = r, cancel.Token);
        yield return new WaitUntil(() => result != null);
        isVideoLoading = false;
        if (!result!.Ok)
        {
            Log.Warn("more games: no video: " + result.Error);
            yield break;
        }
        Prefs.SetInt(videoName, 1);
        loadVideoCompletedEvent?.Invoke(path, id);
    }

    // ---- names, addresses, files ----

    /// <summary>The file name of a path or address: after its last "/", and before a "?" that is not its first character.</summary>
    public static string TransURLName(string pathName)
    {
        string s = AfterLastSlash(pathName);
        int k = s.IndexOf('?');
        return k >= 1 ? s[..k] : s;
    }

    private static string AfterLastSlash(string s)
    {
        int i = s.LastIndexOf('/');
        return i >= 0 ? s[(i + 1)..] : s;
    }

    /// <summary>Takes out every carriage return, line feed, tab and space.</summary>
    public static string TransStr(string str) =>
        str.Replace("\r", "").Replace("\n", "").Replace("\t", "").Replace(" ", "");

    /// <summary>
    /// Resolves backslash escapes: \uXXXX, \xXX, 1 to 3 octal digits, \a \b \e \f \n \r \t \v, \c and a letter,
    /// and a backslash before any other character that is not a letter, digit or underscore. Anything else,
    /// including a backslash at the very end, is an error: null, with the reason in <paramref name="error"/>.
    /// </summary>
    public static string? ResolveEscapes(string text, out string? error)
    {
        error = null;
        int slash = text.IndexOf('\\');
        if (slash < 0)
            return text;
        var sb = new StringBuilder(text.Length);
        sb.Append(text, 0, slash);
        int i = slash;
        while (i < text.Length)
        {
            char ch = text[i];
            if (ch != '\\')
            {
                sb.Append(ch);
                i++;
                continue;
            }
            if (i + 1 >= text.Length)
            {
                error = "a backslash at its very end";
                return null;
            }
            char next = text[i + 1];
            i += 2;
            switch (next)
            {
                case 'u':
                case 'x':
                    int digits = next == 'u' ? 4 : 2;
                    if (i + digits > text.Length || !int.TryParse(text.AsSpan(i, digits), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
                    {
                        error = $"\\{next} without {digits} hex digits at character {i - 2}";
                        return null;
                    }
                    sb.Append((char)code);
                    i += digits;
                    break;
                case >= '0' and <= '7':
                    int value = next - '0';
                    for (int n = 1; n < 3 && i < text.Length && text[i] is >= '0' and <= '7'; n++, i++)
                        value = value * 8 + (text[i] - '0');
                    sb.Append((char)(value & 0xFF));
                    break;
                case 'a': sb.Append('\a'); break;
                case 'b': sb.Append('\b'); break;
                case 'e': sb.Append('\u001B'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'v': sb.Append('\v'); break;
                case 'c':
                    if (i >= text.Length || !char.IsAsciiLetter(text[i]))
                    {
                        error = $"\\c without a letter at character {i - 2}";
                        return null;
                    }
                    sb.Append((char)(char.ToUpperInvariant(text[i]) - 64));
                    i++;
                    break;
                default:
                    if (char.IsLetterOrDigit(next) || next == '_')
                    {
                        error = $"the unknown escape \\{next} at character {i - 2}";
                        return null;
                    }
                    sb.Append(next);
                    break;
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// The address to fetch a catalogue path from, or null (logged) when it may not be fetched: a path holding
    /// "http" must be a whole http or https address, and under a <c>file:</c> base it must stay in the base folder.
    /// </summary>
    internal static string? RequestUrl(string baseUrl, string pathName, bool absoluteAllowed)
    {
        if (absoluteAllowed && pathName.Contains("http", StringComparison.Ordinal))
        {
            if (Uri.TryCreate(pathName, UriKind.Absolute, out Uri? web) && web.Scheme is "http" or "https")
                return pathName;
            Log.Warn($"more games: '{WebFetch.Describe(pathName)}' is not an http or https address; not fetched");
            return null;
        }
        string url = baseUrl + pathName;
        if (Uri.TryCreate(baseUrl, UriKind.Absolute, out Uri? root) && root.IsFile)
        {
            string folder = Path.GetFullPath(root.LocalPath);
            if (!folder.EndsWith(Path.DirectorySeparatorChar))
                folder += Path.DirectorySeparatorChar;
            if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? local) || !local.IsFile
                || !Path.GetFullPath(local.LocalPath).StartsWith(folder, StringComparison.Ordinal))
            {
                Log.Warn($"more games: '{WebFetch.Describe(pathName)}' leaves the promotion folder; not fetched");
                return null;
            }
        }
        return url;
    }

    /// <summary>The file <paramref name="fileName"/> in a cache folder, or null when it is no plain name that stays there.</summary>
    internal string? CachePath(string folder, string fileName)
    {
        if (!IsPlainName(fileName))
            return null;
        string dir = Path.GetFullPath(Path.Combine(savePath == "" ? Application.persistentDataPath : savePath, folder));
        string full = Path.GetFullPath(Path.Combine(dir, fileName));
        return Path.GetDirectoryName(full) == dir ? full : null;
    }

    internal static bool IsPlainName(string name) =>
        name.Length > 0 && name != "." && name != ".." && name.IndexOfAny(['/', '\\']) < 0 && !name.Any(char.IsControl);

    private static string AppSuffix()
    {
        string id = Application.identifier;
        int dot = id.LastIndexOf('.');
        return dot >= 0 ? id[(dot + 1)..] : id;
    }

    /// <summary>Reads a catalogue: an object with an integer "updated" and an array "moreGamesList" of entries.</summary>
    internal static MoreGamesData? ParseCatalogue(string text, string what)
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(text.TrimStart('\uFEFF'));
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new JsonException("it is not a JSON object");
            var result = new MoreGamesData();
            if (root.TryGetProperty(UPDATED, out JsonElement updated))
            {
                if (updated.ValueKind != JsonValueKind.Number || !updated.TryGetInt32(out result.updated))
                    throw new JsonException("\"updated\" is not a 32-bit integer");
            }
            if (root.TryGetProperty("moreGamesList", out JsonElement list) && list.ValueKind != JsonValueKind.Null)
            {
                if (list.ValueKind != JsonValueKind.Array)
                    throw new JsonException("\"moreGamesList\" is not an array");
                var items = new List<GameItem>();
                foreach (JsonElement e in list.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object)
                        throw new JsonException("an entry of \"moreGamesList\" is not an object");
                    items.Add(new GameItem
                    {
                        id = Text(e, "id") ?? "",
                        imgURL = Text(e, "imgURL") ?? "",
                        videoURL = Text(e, "videoURL"),
                    });
                }
                result.moreGamesList = items.ToArray();
            }
            if (result.moreGamesList == null)
                Log.Warn($"more games: {what} has no \"moreGamesList\"");
            return result;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // InvalidOperationException: a text holding half of a surrogate pair ("\ud800"), which no string can hold.
            Log.Warn($"more games: {what} is not a catalogue: {e.Message}");
            return null;
        }
    }

    private static string? Text(JsonElement entry, string key)
    {
        if (!entry.TryGetProperty(key, out JsonElement v) || v.ValueKind == JsonValueKind.Null)
            return null;
        if (v.ValueKind != JsonValueKind.String)
            throw new JsonException($"\"{key}\" of an entry is not a text");
        return v.GetString();
    }

    /// <summary>Writes a whole file under a temporary name and moves it into place, so a kill never leaves half a file.</summary>
    private static bool WriteWhole(string path, byte[] bytes)
    {
        string temp = Path.Combine(Path.GetDirectoryName(path)!, "." + Path.GetFileName(path) + "." + Guid.NewGuid().ToString("N")[..8] + ".part");
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"more games: cannot write {path}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warn($"more games: cannot delete {path}: {e.Message}");
        }
    }

    /// <summary>A catalogue text as it may stand in a log line: control characters shown as "?", at most 80 characters.</summary>
    private static string Printable(string s)
    {
        string p = new(s.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return p.Length > 80 ? p[..80] + "…" : p;
    }
}
