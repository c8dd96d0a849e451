using Microsoft.Extensions.Options;

namespace Deepcast.Server;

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

    /// <summary>Reads and checks the configured milestones.</summary>
    /// <exception cref="OptionsValidationException">A milestone has no id, a repeated id, a requirement below 1 or a bad amount.</exception>
    public ReferralRewards(IOptions<DeepcastOptions> options)
    {
        var configured = options.Value.ReferralRewards;
        All = configured is { Count: > 0 } ? configured.Select(r => new ReferralReward(r.Id.Trim(), r.Requirement, r.Amount)).ToList() : Defaults;
        var failures = new List<string>();
        for (var i = 0; i < All.Count; i++)
        {
            var reward = All[i];
            var name = $"Deepcast:ReferralRewards:{i}";
            if (reward.Id.Length is 0 or > 64) failures.Add($"{name}:Id must have 1 to 64 characters.");
            if (All.Take(i).Any(r => r.Id == reward.Id)) failures.Add($"{name}:Id \"{reward.Id}\" is used twice.");
            if (reward.Requirement < 1) failures.Add($"{name}:Requirement must be at least 1.");
            if (!double.IsFinite(reward.Amount) || reward.Amount < 0) failures.Add($"{name}:Amount must be a number from 0.");
        }
        if (failures.Count > 0) throw new OptionsValidationException(DeepcastOptions.SectionName, typeof(DeepcastOptions), failures);
    }

    /// <summary>Every milestone.</summary>
    public IReadOnlyList<ReferralReward> All { get; }

    /// <summary>The milestone with this id, or null.</summary>
    public ReferralReward? Find(string id) => All.FirstOrDefault(r => r.Id == id);
}
