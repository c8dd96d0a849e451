namespace Deepcast.Game.Platform;

/// <summary>The two kinds of full-screen ad an <see cref="IAdPage"/> plays.</summary>
public enum AdPageFormat
{
    /// <summary>An ad between moments of play; closable after its countdown.</summary>
    Interstitial = 0,

    /// <summary>A video the player watches for a reward; closable once it has played to its end.</summary>
    RewardedVideo = 1,
}
