using KotobaTide.Game.Platform;

namespace KotobaTide.Desktop;

/// <summary>
/// The desktop has no store review sheet: every request answers at once that no review flow is
/// available, and the game's review sequence ends there.
/// </summary>
internal sealed class DesktopReviewService : IReviewService
{
    public const string NoFlow = "no in-app review flow on this platform";

    public ReviewRequest RequestReviewFlow() => new() { IsDone = true, Result = new ReviewResult(false, NoFlow) };

    public ReviewRequest LaunchReviewFlow(ReviewRequest info) => new() { IsDone = true, Result = new ReviewResult(false, NoFlow) };
}
