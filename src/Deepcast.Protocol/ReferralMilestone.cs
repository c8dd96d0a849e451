using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>One referral milestone: its identifier, its diamonds (plain digits), the referred players it needs, and whether it was paid.</summary>
public sealed record ReferralMilestone(
    [property: JsonProperty(AnswerKeys.RewardId, Order = 0)] string Id,
    [property: JsonProperty(AnswerKeys.Amount, Order = 1)] string Amount,
    [property: JsonProperty(AnswerKeys.Requirement, Order = 2)] int Requirement,
    [property: JsonProperty(AnswerKeys.Claimed, Order = 3)] bool Claimed);
