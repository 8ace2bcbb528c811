using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The bridge to the tracking-authorisation and store services of the other phone platform: one object for the
/// whole run that passes an authorisation answer on. Its requests do nothing on this build.
/// </summary>
public class StoreKitMgr : Component
{
    public delegate void AppTrackingTransparencyDelegate(bool isAuthorized);

    private static StoreKitMgr? m_instance;

    public event AppTrackingTransparencyDelegate? OnAuthorizationRequestDone;

    public static StoreKitMgr Instance
    {
        get
        {
            if (m_instance == null)
            {
                var obj = new SceneObject(nameof(StoreKitMgr));
                m_instance = obj.AddComponent<StoreKitMgr>();
                DontDestroyOnLoad(obj);
            }
            return m_instance;
        }
    }

    protected override void OnDestroy()
    {
        if (m_instance == this)
            m_instance = null;
    }

    internal bool HasHandlers => OnAuthorizationRequestDone != null;

    public void OnAppAuthorizationRequestDone(string isAuthorized)
    {
        OnAuthorizationRequestDone?.Invoke(isAuthorized == "true");
    }

    public void RequestTrackingAuthorization()
    {
    }

    public void GoToCommnet()
    {
    }

    public void ShowAppDetail(string appid)
    {
    }
}

/// <summary>Local notifications; nothing to schedule on this build.</summary>
public static class NotificationManager
{
    public static void NotificationMessage(string message, int hour, int minute, bool isRepeatDay)
    {
    }

    public static void CleanNotification()
    {
    }
}
