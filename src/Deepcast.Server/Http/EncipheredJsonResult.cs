using Deepcast.Protocol;

namespace Deepcast.Server.Http;

/// <summary>
/// A 200 answer holding one JSON object, sent as <c>{"encrypted": true, "data": "..."}</c> or plain as
/// "Deepcast:EncryptResponses" says.
/// </summary>
public sealed class EncipheredJsonResult(string json) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    /// <summary>The compact JSON text of the answer before it is enciphered.</summary>
    public string Json { get; } = json;

    /// <inheritdoc />
    public int? StatusCode => StatusCodes.Status200OK;

    /// <inheritdoc />
    public string ContentType => EnvelopeCodec.JsonContentType;

    /// <summary>"success" true and nothing else, the answer of most syncs: its text is written once.</summary>
    public static EncipheredJsonResult Accepted { get; } = Of(new SuccessAnswer());

    /// <summary>An answer holding the wire text of an answer record of <see cref="Deepcast.Protocol"/>.</summary>
    public static EncipheredJsonResult Of(object answer) => new(WireJson.Write(answer));

    /// <inheritdoc />
    public Task ExecuteAsync(HttpContext httpContext) =>
        httpContext.RequestServices.GetRequiredService<EnvelopeCodec>().WriteAsync(httpContext.Response, Json);
}
