using Deepcast.Server.Configuration;
using Deepcast.Server.Storage;

namespace Deepcast.Server.Referrals;

/// <summary>
/// When a referred player counts toward its referrer's milestones, and how much one referrer can be paid a day: what
/// makes a friend who plays cost far more than a device that only signs in.
/// </summary>
/// <param name="QualifyingThrows">Throws the referred player must have made, counted from the energy its changes take.</param>
/// <param name="QualifyingPlayTime">Time from its first throw to its latest that it must have played.</param>
/// <param name="MaxPaidPerDay">Most diamonds of referral rewards paid to one player in any 24 hours (a single milestone worth more is paid alone); 0 for no cap.</param>
public sealed record ReferralPolicy(int QualifyingThrows, TimeSpan QualifyingPlayTime, double MaxPaidPerDay)
{
    /// <summary>The policy the settings give.</summary>
    public static ReferralPolicy Of(DeepcastOptions options) =>
        new(options.Referrals.QualifyingThrows, options.Referrals.QualifyingPlayTime, options.Referrals.MaxPaidPerDay);

    /// <summary>Diamonds already paid to a player in the 24 hours before <paramref name="at"/>, from its claims.</summary>
    public static double PaidInDayBefore(IEnumerable<ReferralClaim> claims, DateTimeOffset at) =>
        claims.Where(c => c.ClaimedAt > at - TimeSpan.FromDays(1)).Sum(c => c.Amount);
}
