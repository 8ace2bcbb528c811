namespace RollHome.Engine;

/// <summary>Where the game asks for a rating: the service says which store page takes the player's review.</summary>
public interface IReviewService
{
    /// <summary>
    /// Asks for a review flow without holding a frame; <paramref name="done"/> runs on the main thread, with an
    /// error when no review can be asked for on this machine.
    /// </summary>
    void RequestReviewFlow(Action<ReviewFlowResult> done);
}

/// <summary>The store page a review goes to: a store-jump platform number and the game's identifier there.</summary>
public sealed record ReviewInfo(int StorePlatform, string AppId);

public sealed record ReviewFlowResult(string? Error, ReviewInfo? Info)
{
    public static ReviewFlowResult Failed(string error) => new(error, null);
}
