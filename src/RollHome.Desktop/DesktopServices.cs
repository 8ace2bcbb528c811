using RollHome.Engine;
using RollHome.Engine.Hosting;

namespace RollHome.Desktop;

/// <summary>
/// The desktop stand-ins for the phone's outside services. The host calls <see cref="Install"/> once at start,
/// before the main scene comes in, so the game finds every service it calls through
/// <see cref="PlatformServices"/>. Each service registers itself here, one line each.
/// </summary>
public static class DesktopServices
{
    public static void Install(HostOptions options)
    {
        PlatformServices.Use<IUriOpener>(new XdgUriOpener(ServiceSettings.Map("storeHandlers")));
        // Events go beside the log: the state folder, or the folder the run was given.
        string stateFolder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : Application.DefaultStateFolder();
        PlatformServices.Use<IAnalyticsService>(new AnalyticsSink(stateFolder, ServiceSettings.Text("analyticsCollectorUrl")));
        Log.Debug("desktop services installed");
    }
}
