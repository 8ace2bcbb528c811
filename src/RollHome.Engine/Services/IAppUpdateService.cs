namespace RollHome.Engine;

/// <summary>Where the game learns whether a newer version of itself is out.</summary>
public interface IAppUpdateService
{
    /// <summary>
    /// Asks for the game's update information without holding a frame; <paramref name="done"/> runs on the
    /// main thread with it, or with a failed result when none can be had (the service has logged why).
    /// </summary>
    void RequestAppUpdateInfo(Action<AppUpdateInfoResult> done);
}

public enum UpdateAvailability
{
    Unknown = 0,
    UpdateNotAvailable = 1,
    UpdateAvailable = 2,
    DeveloperTriggeredUpdateInProgress = 3,
}

/// <summary>What the service knows: whether an update is out, its version and where to get it (an http(s) page).</summary>
public sealed record AppUpdateInfo(UpdateAvailability UpdateAvailability, string LatestVersion, string DownloadPage);

public sealed record AppUpdateInfoResult(bool IsSuccessful, AppUpdateInfo? Info)
{
    public static readonly AppUpdateInfoResult Failed = new(false, null);
}

/// <summary>How an update flow is to run; the game only ever starts immediate updates.</summary>
public sealed record AppUpdateOptions(bool Immediate, bool AllowAssetPackDeletion)
{
    public static AppUpdateOptions ImmediateAppUpdateOptions(bool allowAssetPackDeletion = false) => new(true, allowAssetPackDeletion);
}
