using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>
/// A 200 answer holding one JSON object, sent as <c>{"encrypted": true, "data": "..."}</c> or plain as
/// "Deepcast:EncryptResponses" says.
/// </summary>
public sealed class EncipheredJsonResult(string json) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    /// <summary>An answer holding the compact JSON text of <paramref name="payload"/>.</summary>
    public EncipheredJsonResult(JObject payload) : this(payload.ToString(Formatting.None))
    {
    }

    private const string SuccessJson = """{"success":true}""";

    /// <summary>The compact JSON text of the answer before it is enciphered.</summary>
    public string Json { get; } = json;

    /// <inheritdoc />
    public int? StatusCode => StatusCodes.Status200OK;

    /// <inheritdoc />
    public string ContentType => EnvelopeCodec.JsonContentType;

    /// <summary>"success" true with nothing else.</summary>
    public static EncipheredJsonResult Success() => new(SuccessJson);

    /// <summary>"success" false with the reason, for a well-formed request that the game's rules refuse.</summary>
    public static EncipheredJsonResult Refused(string reason) => new(new JObject { ["success"] = false, ["error"] = reason });

    /// <inheritdoc />
    public Task ExecuteAsync(HttpContext httpContext) =>
        httpContext.RequestServices.GetRequiredService<EnvelopeCodec>().WriteAsync(httpContext.Response, Json);
}
