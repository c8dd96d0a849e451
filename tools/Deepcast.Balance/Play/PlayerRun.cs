namespace Deepcast.Balance.Play;

/// <summary>What one simulated player did with one settings document.</summary>
internal sealed record PlayerRun
{
    public required int Player { get; init; }

    public required PlayStyle Style { get; init; }

    public required int Seed { get; init; }

    public required string Document { get; init; }

    /// <summary>One row per hour of play.</summary>
    public required IReadOnlyList<HourRow> Hours { get; init; }

    /// <summary>Play time in seconds when each hook level was first reached, by level.</summary>
    public required IReadOnlyDictionary<int, double> HookReached { get; init; }

    /// <summary>Play time in seconds when each line level was first reached, by level.</summary>
    public required IReadOnlyDictionary<int, double> LineReached { get; init; }

    /// <summary>Play time in seconds of the first redeem and what it paid; none when the player never redeemed.</summary>
    public required (double At, double Amount)? FirstRedeem { get; init; }

    /// <summary>The money the first five collected throws brought.</summary>
    public required double FirstFiveThrows { get; init; }

    /// <summary>
    /// When the fifth catch was collected, in seconds of play, and what the redeem generator had made by then
    /// (taken or still on the button); none when the player collected fewer than five.
    /// </summary>
    public required (double At, double Amount)? RedeemByFifthThrow { get; init; }

    /// <summary>Frames run one by one, and jumps over waits.</summary>
    public required long Frames { get; init; }

    public required long Jumps { get; init; }

    /// <summary>The first line of each warning and error the game logged, with how often.</summary>
    public required IReadOnlyDictionary<string, int> Errors { get; init; }

    /// <summary>Money that changed with no action of the player the lab knows of (0 unless the game pays in ways the lab does not count).</summary>
    public required double Unexplained { get; init; }

    /// <summary>Friends who started the game through the player's link and played a sitting.</summary>
    public required int FriendsBrought { get; init; }

    /// <summary>The referral milestones paid, by identifier, in the order they were paid.</summary>
    public required IReadOnlyList<string> ReferralClaims { get; init; }

    /// <summary>The last hour's row.</summary>
    public HourRow Last => Hours[^1];
}
