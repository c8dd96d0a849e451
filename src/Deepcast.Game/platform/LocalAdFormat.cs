namespace Deepcast.Game.Platform;

/// <summary>The two kinds of full-screen ad the local ad network plays.</summary>
public enum LocalAdFormat
{
    /// <summary>An ad between moments of play; closable after its countdown.</summary>
    Interstitial = 0,

    /// <summary>A video the player watches for a reward; closable at any time.</summary>
    RewardedVideo = 1,
}
