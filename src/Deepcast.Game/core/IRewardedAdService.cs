using Deepcast.Engine.Events;


namespace Deepcast.Game.Core;

/// <summary>
/// What a feature needs to pay a reward for a rewarded advertisement: it removes the code-added listeners
/// of <see cref="OnCompleteRewardedAd"/>, adds its own reward listener, then calls <see cref="ShowRewardedAd"/>.
/// The reward is granted on the device when the video is closed.
/// </summary>
public interface IRewardedAdService
{
    /// <summary>Raised once each time a rewarded video is closed.</summary>
    EventList OnCompleteRewardedAd { get; }

    /// <summary>Shows a rewarded video with <paramref name="data"/> as its custom data; tells the player when
    /// none is ready, in which case <see cref="OnCompleteRewardedAd"/> is not raised.</summary>
    void ShowRewardedAd(string? data);
}
