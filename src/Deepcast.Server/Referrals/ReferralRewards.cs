using Deepcast.Server.Configuration;
using Deepcast.Server.Storage;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Referrals;

/// <summary>The referral milestones offered to every player, in the order the game lists them.</summary>
public sealed class ReferralRewards
{
    /// <summary>The milestones offered when none are configured.</summary>
    public static readonly IReadOnlyList<ReferralReward> Defaults =
    [
        new("invite-1", 1, 10),
        new("invite-3", 3, 40),
        new("invite-5", 5, 80),
        new("invite-10", 10, 200),
    ];

    /// <summary>The configured milestones, checked with the other settings by <see cref="DeepcastOptionsValidator"/>.</summary>
    public ReferralRewards(IOptions<DeepcastOptions> options) => All = Of(options.Value);

    /// <summary>Every milestone.</summary>
    public IReadOnlyList<ReferralReward> All { get; }

    /// <summary>The milestone with this id, or null.</summary>
    public ReferralReward? Find(string id) => All.FirstOrDefault(r => r.Id == id);

    /// <summary>The milestones the settings give: the configured ones with their ids trimmed, or the defaults when none are.</summary>
    public static IReadOnlyList<ReferralReward> Of(DeepcastOptions options) =>
        options.ReferralRewards is { Count: > 0 } configured
            ? configured.Select(r => new ReferralReward(r.Id.Trim(), r.Requirement, r.Amount)).ToList()
            : Defaults;
}
