namespace Deepcast.Server.Http;

/// <summary>Counts the request toward its client address's rate limit and refuses it with 429 over the limit.</summary>
public sealed class AddressLimitFilter(RequestKind kind, RequestThrottle throttle) : IEndpointFilter
{
    /// <inheritdoc />
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        throttle.FromAddress(kind, context.HttpContext)
            ?? await next(context);
}
