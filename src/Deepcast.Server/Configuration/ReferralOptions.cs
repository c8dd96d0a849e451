namespace Deepcast.Server.Configuration;

/// <summary>
/// When a referred player counts and what a referrer can be paid: "Deepcast:Referrals". The defaults are met by a
/// friend in a first session and keep a farm of devices that only sign in and report a link from being paid.
/// </summary>
public sealed class ReferralOptions
{
    /// <summary>Throws a referred player must have made before it counts toward its referrer's milestones.</summary>
    public int QualifyingThrows { get; set; } = 5;

    /// <summary>Time from a referred player's first throw to its latest before it counts.</summary>
    public TimeSpan QualifyingPlayTime { get; set; } = TimeSpan.FromMinutes(3);

    /// <summary>Most diamonds of referral rewards paid to one player in any 24 hours (a single milestone worth more is paid alone); 0 for no cap.</summary>
    public double MaxPaidPerDay { get; set; } = 200;
}
