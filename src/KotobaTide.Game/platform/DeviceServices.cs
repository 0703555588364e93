namespace KotobaTide.Game.Platform;

/// <summary>A light tap felt in the hand when a block lands on the player's own lane.</summary>
public interface IHaptics
{
    void LightImpact();
}

/// <summary>What a review request reported.</summary>
public sealed record ReviewResult(bool IsSuccessful, string? Error);

/// <summary>The store's in-app review flow: a request that yields review info, then the flow itself.</summary>
public interface IReviewService
{
    /// <summary>Starts a request; <see cref="ReviewRequest.IsDone"/> turns true when it has an answer.</summary>
    ReviewRequest RequestReviewFlow();

    ReviewRequest LaunchReviewFlow(ReviewRequest info);
}

/// <summary>An asynchronous step of the review flow, polled by the game's sequence.</summary>
public sealed class ReviewRequest
{
    public bool IsDone { get; set; }
    public ReviewResult? Result { get; set; }
}
