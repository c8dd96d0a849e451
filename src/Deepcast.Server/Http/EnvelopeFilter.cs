using Deepcast.Server.Envelope;
using Deepcast.Server.Storage;

namespace Deepcast.Server.Http;

/// <summary>
/// Reads the enciphered request envelope and checks every member before the handler runs; with a session,
/// the envelope must come from the session's device. A body that is not what the game sends is answered with
/// its 4xx and the uniform error body, and nothing is stored for it.
/// </summary>
public sealed class EnvelopeFilter(EnvelopeCodec codec) : IEndpointFilter
{
    /// <inheritdoc />
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        RequestEnvelope envelope;
        try
        {
            envelope = await codec.ReadEnvelopeAsync(http.Request);
        }
        catch (RequestRejectedException rejected)
        {
            return ErrorResult.From(rejected);
        }
        catch (BadHttpRequestException bad)
        {
            return ErrorResult.From(bad);
        }
        if (http.Features.Get<PlayerSession>() is { } session && !string.Equals(session.DeviceId, envelope.DeviceId, StringComparison.Ordinal))
            return new ErrorResult(StatusCodes.Status403Forbidden, "the token belongs to another device");
        http.Features.Set(envelope);
        return await next(context);
    }
}
