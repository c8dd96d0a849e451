namespace Deepcast.Server.Http;

/// <summary>
/// Lets a request through only with the bearer token of a current session (401 otherwise), counts it toward
/// the player's rate limit when it has one, and hands the session to the handler.
/// </summary>
public sealed class SessionFilter(RequestKind? limited, SessionLookup sessions, RequestThrottle throttle) : IEndpointFilter
{
    /// <inheritdoc />
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var token = TokenService.ReadBearer(http.Request);
        if (token is null) return new ErrorResult(StatusCodes.Status401Unauthorized, "a bearer token is required");
        var session = await sessions.FindAsync(token, http.RequestAborted);
        if (session is null) return new ErrorResult(StatusCodes.Status401Unauthorized, "the token is unknown or expired");
        if (limited is { } kind && throttle.OfPlayer(kind, session.PlayerId) is { } refusal)
            return refusal;
        http.Features.Set(session);
        return await next(context);
    }
}
