namespace Deepcast.Server;

/// <summary>Counts the request toward its client address's rate limit and refuses it with 429 over the limit.</summary>
public sealed class AddressLimitFilter(RequestKind kind) : IEndpointFilter
{
    /// <inheritdoc />
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next) =>
        context.HttpContext.RequestServices.GetRequiredService<RequestThrottle>().FromAddress(kind, context.HttpContext)
            ?? await next(context);
}
