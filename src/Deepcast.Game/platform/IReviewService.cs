namespace Deepcast.Game.Platform;

/// <summary>The in-app review: ask for a review flow, then launch it with what the request returned.</summary>
public interface IReviewService
{
    /// <summary>
    /// Asks for a review flow and returns at once; <paramref name="completed"/> is called later on the main
    /// thread with the flow's information, or with an error.
    /// </summary>
    void RequestReviewFlow(Action<ReviewFlowResult> completed);

    /// <summary>Shows the review flow a request returned.</summary>
    void LaunchReviewFlow(ReviewInfo info);
}
