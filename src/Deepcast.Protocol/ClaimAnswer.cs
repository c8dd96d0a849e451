using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>The answer to a paid "POST /referrals/claim".</summary>
/// <param name="Data">What was paid.</param>
public sealed record ClaimAnswer([property: JsonProperty(AnswerKeys.Data, Order = 1)] PaidClaim Data) : SuccessAnswer;
