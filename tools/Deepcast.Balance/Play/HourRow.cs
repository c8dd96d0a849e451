namespace Deepcast.Balance.Play;

/// <summary>A player's standing at the end of one hour of play; the counts and incomes are totals since the start.</summary>
internal sealed record HourRow
{
    public required int Player { get; init; }

    public required string Style { get; init; }

    public required int Seed { get; init; }

    public required string Document { get; init; }

    public required int Hour { get; init; }

    public required double Money { get; init; }

    public required double Diamonds { get; init; }

    public required int HookLevel { get; init; }

    public required int LineLevel { get; init; }

    public required int Throws { get; init; }

    public required int EnergyWaits { get; init; }

    public required double EnergyWaitSeconds { get; init; }

    public required double IncomeThrows { get; init; }

    public required double IncomeRedeem { get; init; }

    public required double IncomeAds { get; init; }

    /// <summary>The diamonds the referral milestones claimed paid: referral rewards are paid in diamonds.</summary>
    public required double IncomeReferrals { get; init; }

    public required double Spent { get; init; }

    public required double DiamondsFromAds { get; init; }
}
