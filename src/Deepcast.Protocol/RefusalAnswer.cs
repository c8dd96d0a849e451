using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>
/// "success" false with the reason: the 200 answer to a well-formed request the game's rules refuse, and the body of
/// every error status.
/// </summary>
/// <param name="Error">Why the request was refused.</param>
public sealed record RefusalAnswer([property: JsonProperty(AnswerKeys.Error, Order = 1)] string Error)
{
    /// <summary>Always false.</summary>
    [JsonProperty(AnswerKeys.Success, Order = 0)]
    public bool Success => false;
}
