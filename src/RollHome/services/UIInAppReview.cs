using RollHome.Engine;

namespace RollHome;

/// <summary>
/// The rating request: "Rate" opens the game's page in its store (through the store links, with their
/// fallbacks), "Not now" closes it. It pauses the game while it is up and gives the pause back as it found it.
/// </summary>
public class UIInAppReview : UIPausingNotice
{
    private ReviewInfo? info;

    public void Show(ReviewInfo review)
    {
        info = review;
        HoldGame();
    }

    /// <summary>The request's main button.</summary>
    public void Rate()
    {
        if (info != null)
            AndroidTool.JumpMarket(info.StorePlatform, info.AppId);
        Close();
    }

    /// <summary>The request's other button.</summary>
    public void NotNow() => Close();
}
