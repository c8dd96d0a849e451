using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>The answer to "GET /referrals".</summary>
/// <param name="Data">The count and the milestones.</param>
public sealed record ReferralsAnswer([property: JsonProperty(AnswerKeys.Data, Order = 1)] ReferralStanding Data) : SuccessAnswer;
