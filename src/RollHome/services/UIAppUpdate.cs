using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The update notice: says which version is out, "Update" opens its download page in the browser, "Later"
/// closes it. It pauses the game while it covers it and gives the pause back as it found it.
/// </summary>
public class UIAppUpdate : UIPausingNotice
{
    [SerializeField, Required] internal TextLabel? m_message;
    private AppUpdateInfo? info;

    public void Show(AppUpdateInfo update)
    {
        info = update;
        m_message!.text = App.GetStrWithLange(
            $"新版本 {update.LatestVersion} 已经推出，带来新的修复和乐趣。现在更新，继续滚吧！",
            $"Roll Home {update.LatestVersion} is out, with fixes and new fun. Update now to keep rolling!");
        HoldGame();
    }

    /// <summary>The notice's main button.</summary>
    public void UpdateNow()
    {
        if (info != null)
            AndroidTool.OpenWebPage(info.DownloadPage);
        Close();
    }

    /// <summary>The notice's other button.</summary>
    public void Later() => Close();
}
