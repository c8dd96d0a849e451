using Deepcast.Game.Platform;

namespace Deepcast.Game.Tests.Platform.Support;

/// <summary>An in-app review whose requests the test answers by hand.</summary>
internal sealed class RecordingReview : IReviewService
{
    private readonly List<Action<ReviewFlowResult>> pending = [];

    public int Requests { get; private set; }

    public List<ReviewInfo> Launched { get; } = [];

    public void RequestReviewFlow(Action<ReviewFlowResult> completed)
    {
        Requests++;
        pending.Add(completed);
    }

    public void LaunchReviewFlow(ReviewInfo info) => Launched.Add(info);

    /// <summary>Answers every waiting request with <paramref name="result"/>.</summary>
    public void Answer(ReviewFlowResult result)
    {
        foreach (var completed in pending.ToArray())
            completed(result);
        pending.Clear();
    }
}
