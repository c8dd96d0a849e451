using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>The diamonds a claim paid, as plain digits.</summary>
public sealed record PaidClaim([property: JsonProperty(AnswerKeys.Amount)] string Amount);
