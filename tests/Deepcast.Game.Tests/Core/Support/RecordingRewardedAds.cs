using Deepcast.Engine.Events;
using Deepcast.Game.Core;

namespace Deepcast.Game.Tests.Core.Support;

/// <summary>A rewarded-ad service whose videos the test closes by hand.</summary>
internal sealed class RecordingRewardedAds : IRewardedAdService
{
    public EventList OnCompleteRewardedAd { get; } = new();

    public List<string?> Shown { get; } = [];

    public void ShowRewardedAd(string? data) => Shown.Add(data);

    /// <summary>The player closes the video.</summary>
    public void Close() => OnCompleteRewardedAd.Raise();
}
