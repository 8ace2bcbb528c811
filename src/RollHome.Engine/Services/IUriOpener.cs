namespace RollHome.Engine;

/// <summary>
/// Opens a link in the app the desktop has for it: a store app for a store's own scheme, the default browser
/// for a web page. This is the phone's "view this URI" request: when no app can take the link, or the link is
/// aimed at one store app and a different one (or none) is there, the open fails and says why, as a missing
/// app fails on the phone.
/// </summary>
public interface IUriOpener
{
    /// <summary>
    /// Opens <paramref name="uri"/>; with <paramref name="storeApp"/> (a store app's package name) only that
    /// store's app may take it. Waits for the desktop's opener to answer, which can take a moment: call it off
    /// the main thread.
    /// </summary>
    UriOpenResult Open(string uri, string? storeApp);
}

/// <summary>Whether a link was handed to an app; <see cref="Why"/> says, for the log, why not.</summary>
public readonly record struct UriOpenResult(bool Opened, string? Why)
{
    public static readonly UriOpenResult Done = new(true, null);

    public static UriOpenResult Failed(string why) => new(false, why);
}
