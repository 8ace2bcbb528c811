using System.Collections;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Runs the review flow when the controller asks: the review service says which store page takes the
/// review, and the rating request (an in-game notice) sends the player there. Nothing comes back to the game;
/// a flow that cannot start ends quietly and the game carries on.
/// </summary>
public class GoogleInAppReview : Component
{
    /// <summary>The rating request, stamped out over everything for each flow.</summary>
    [SerializeField, Required] internal Template? m_reviewDialog;

    public void OpenReview() => StartRoutine(IEReview());

    private IEnumerator IEReview()
    {
        IReviewService? reviewManager = PlatformServices.Get<IReviewService>();
        if (reviewManager == null)
        {
            Log.Debug("review: no review service on this machine");
            yield break;
        }
        ReviewFlowResult? requestFlow = null;
        reviewManager.RequestReviewFlow(r => requestFlow = r);
        yield return new WaitUntil(() => requestFlow != null);
        if (requestFlow!.Error != null || requestFlow.Info == null)
        {
            Log.Debug("review: no review flow: " + requestFlow.Error);
            yield break;
        }

        SceneObject dialog = m_reviewDialog!.Instantiate(transform);
        UIInAppReview? launch = dialog.GetComponent<UIInAppReview>();
        if (launch == null)
        {
            Log.Error($"rating request '{m_reviewDialog.name}' has no {nameof(UIInAppReview)}");
            Destroy(dialog);
            yield break;
        }
        Log.Debug($"review: asking for a rating (the game's page in store {requestFlow.Info.StorePlatform})");
        launch.Show(requestFlow.Info);
        yield return new WaitUntil(() => launch.IsClosed);
    }
}
