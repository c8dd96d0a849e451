namespace Deepcast.Server.Configuration;

/// <summary>One configured referral milestone: "Deepcast:ReferralRewards:n".</summary>
public sealed class ReferralRewardOptions
{
    /// <summary>The identifier the game sends back to claim it.</summary>
    public string Id { get; set; } = "";

    /// <summary>Referred players needed, at least 1.</summary>
    public int Requirement { get; set; }

    /// <summary>Diamonds paid.</summary>
    public double Amount { get; set; }
}
