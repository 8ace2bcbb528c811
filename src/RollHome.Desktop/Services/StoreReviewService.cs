using RollHome.Engine;

namespace RollHome.Desktop;

/// <summary>
/// The review service of the desktop: a review goes to the game's own page in the store the build is published
/// in (the <c>storePlatform</c> setting), opened through the store links. It refuses when there is no such
/// page to open: no identifier, a platform that is not a store, or no link opener on the machine.
/// </summary>
public sealed class StoreReviewService(string storePlatform, string appId) : IReviewService
{
    public void RequestReviewFlow(Action<ReviewFlowResult> done)
    {
        ReviewFlowResult result;
        if (string.IsNullOrEmpty(appId))
            result = ReviewFlowResult.Failed("the game has no store identifier");
        else if (!int.TryParse(storePlatform, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int platform)
                 || platform is < 0 or > 5)
            result = ReviewFlowResult.Failed($"storePlatform '{storePlatform}' is not a store (0 to 5)");
        else if (PlatformServices.Get<IUriOpener>() == null)
            result = ReviewFlowResult.Failed("no link opener on this machine");
        else
            result = new ReviewFlowResult(null, new ReviewInfo(platform, appId));
        MainThread.Post(() => done(result));
    }
}
