using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>The answer to "POST /player/prefs", and to a request the server took that has nothing else to say.</summary>
public sealed record SyncAnswer
{
    /// <summary>Always true.</summary>
    [JsonProperty(AnswerKeys.Success, Order = 0)]
    public bool Success => true;

    /// <summary>The values the server refused, each with why; present only when one was.</summary>
    [JsonProperty(EnvelopeKeys.RefusedPrefs, Order = 1, NullValueHandling = NullValueHandling.Ignore)]
    public IReadOnlyDictionary<string, string>? RefusedPrefs { get; init; }
}
