using Deepcast.Engine.Events;


namespace Deepcast.Game.Ads;

/// <summary>The rewarded-video notifications of the ad SDK, passed on by <see cref="AdMediationHandler"/> without their arguments.</summary>
public sealed class RewardedVideoEvents
{
    /// <summary>A rewarded video was loaded.</summary>
    public EventList OnRewardedVideoLoaded { get; } = new();

    /// <summary>A rewarded video failed to load.</summary>
    public EventList OnRewardedVideoFailed { get; } = new();

    /// <summary>A loaded rewarded video expired.</summary>
    public EventList OnRewardedVideoExpired { get; } = new();

    /// <summary>A rewarded video is on screen.</summary>
    public EventList OnRewardedVideoShown { get; } = new();

    /// <summary>A rewarded video was clicked.</summary>
    public EventList OnRewardedVideoClicked { get; } = new();

    /// <summary>A rewarded video could not be played.</summary>
    public EventList OnRewardedVideoFailedToPlay { get; } = new();

    /// <summary>A rewarded video was watched to its end.</summary>
    public EventList OnRewardedVideoReceivedReward { get; } = new();

    /// <summary>A rewarded video was closed, watched to its end or not.</summary>
    public EventList OnRewardedVideoClosed { get; } = new();

    /// <summary>A click on a rewarded video leaves the game.</summary>
    public EventList OnRewardedVideoLeavingApplication { get; } = new();
}
