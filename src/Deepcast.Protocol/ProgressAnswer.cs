using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>
/// The answer to "POST /player/prefs", and what every answer that applies progress values ends with: the values the
/// server refused, each with why, after every other member and present only when one was refused.
/// </summary>
public record ProgressAnswer : SuccessAnswer
{
    /// <summary>The refused keys with why, or null when none was.</summary>
    [JsonProperty(EnvelopeKeys.RefusedPrefs, Order = 100, NullValueHandling = NullValueHandling.Ignore)]
    public IReadOnlyDictionary<string, string>? RefusedPrefs { get; init; }
}
