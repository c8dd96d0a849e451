namespace Deepcast.Platform.Desktop;

/// <summary>How the local ad network behaves: set by the host from its settings, so a test or a player can change it.</summary>
public sealed record LocalAdSettings
{
    /// <summary>Seconds from a request to its answer.</summary>
    public float LoadDelay { get; init; } = 2f;

    /// <summary>Chance, 0 to 1, that a request is filled.</summary>
    public float FillRate { get; init; } = 1f;

    /// <summary>Seconds that must pass between two interstitials.</summary>
    public float InterstitialCapSeconds { get; init; } = 60f;

    /// <summary>Seconds an interstitial counts down before it can be closed.</summary>
    public float InterstitialSeconds { get; init; } = 5f;

    /// <summary>Length of a rewarded video in seconds.</summary>
    public float RewardedVideoSeconds { get; init; } = 15f;

    /// <summary>Refuses values no network could have, naming the setting.</summary>
    public void Validate()
    {
        Check(LoadDelay >= 0 && float.IsFinite(LoadDelay), "the ad load delay must be 0 seconds or more");
        Check(FillRate is >= 0f and <= 1f, "the ad fill rate must be between 0 and 1");
        Check(InterstitialCapSeconds >= 0 && float.IsFinite(InterstitialCapSeconds), "the interstitial cap must be 0 seconds or more");
        Check(InterstitialSeconds >= 0 && float.IsFinite(InterstitialSeconds), "the interstitial countdown must be 0 seconds or more");
        Check(RewardedVideoSeconds >= 0 && float.IsFinite(RewardedVideoSeconds), "the rewarded video length must be 0 seconds or more");
    }

    private static void Check(bool valid, string message)
    {
        if (!valid)
            throw new ArgumentOutOfRangeException(null, message);
    }
}
