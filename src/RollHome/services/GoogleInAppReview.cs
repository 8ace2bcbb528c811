using System.Collections;
using RollHome.Engine;

namespace RollHome;

/// <summary>
/// Runs the store's review flow when the controller asks. No review service is connected in this build yet,
/// so the flow's first request fails and the routine ends at once; the game carries on.
/// </summary>
public class GoogleInAppReview : Component
{
    public void OpenReview() => StartRoutine(IEReview());

    private IEnumerator IEReview()
    {
        Log.Debug("review: no review service is connected; nothing to show");
        yield break;
    }
}
