using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>"success" true: the answer to a request the server took, and the first member of every answer that carries more.</summary>
public record SuccessAnswer
{
    /// <summary>Always true.</summary>
    [JsonProperty(AnswerKeys.Success, Order = 0)]
    public bool Success => true;
}
