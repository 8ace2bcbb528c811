using System.Collections;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Asks the update service, when it starts, whether a newer version of the game is out and, if so, starts the
/// immediate update flow: the full-screen update notice, whose button opens the download page. Nothing is
/// reported back to the game; a check that cannot be done simply ends.
/// </summary>
public class AppUpdateMan : Component
{
    /// <summary>The update notice, stamped out over everything when an update is out.</summary>
    [SerializeField, Required] internal Template? m_updateDialog;
    private IAppUpdateService? appUpdateManager;
    private UIAppUpdate? shown;

    protected override void Start()
    {
        appUpdateManager = PlatformServices.Get<IAppUpdateService>();
        StartRoutine(CheckForUpdate());
    }

    public void UpdateApp() => StartRoutine(CheckForUpdate());

    private IEnumerator CheckForUpdate()
    {
        if (appUpdateManager == null)
        {
            Log.Debug("update check: no update service on this machine");
            yield break;
        }
        AppUpdateInfoResult? result = null;
        appUpdateManager.RequestAppUpdateInfo(r => result = r);
        yield return new WaitUntil(() => result != null);
        if (!result!.IsSuccessful || result.Info == null)
            yield break;

        AppUpdateInfo info = result.Info;
        AppUpdateOptions options = AppUpdateOptions.ImmediateAppUpdateOptions(allowAssetPackDeletion: false);
        if (info.UpdateAvailability == UpdateAvailability.UpdateAvailable)
            yield return StartImmediateUpdate(info, options);
    }

    private IEnumerator StartImmediateUpdate(AppUpdateInfo info, AppUpdateOptions options)
    {
        _ = options; // an immediate flow: the notice covers the game until the player answers
        // A second check while the notice is up (UpdateApp) does not stack another one on it.
        if (shown != null && !shown.IsClosed)
            yield break;
        SceneObject dialog = m_updateDialog!.Instantiate(transform);
        shown = dialog.GetComponent<UIAppUpdate>();
        if (shown == null)
        {
            Log.Error($"update notice '{m_updateDialog.name}' has no {nameof(UIAppUpdate)}");
            Destroy(dialog);
            yield break;
        }
        Log.Debug($"update check: showing the update notice for {info.LatestVersion}");
        shown.Show(info);
        UIAppUpdate waiting = shown;
        yield return new WaitUntil(() => waiting.IsClosed);
    }
}
