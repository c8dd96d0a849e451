namespace Deepcast.Server;

/// <summary>The bearer token checks of the endpoints that act for a signed-in player.</summary>
public static class Sessions
{
    /// <summary>The session of the request's bearer token.</summary>
    /// <exception cref="RequestRejectedException">401: no token, or one that is unknown, replaced or expired.</exception>
    public static async Task<PlayerSession> RequireAsync(HttpContext context, IGameStore store, TimeProvider clock)
    {
        var token = TokenService.ReadBearer(context.Request);
        if (token is null) throw new RequestRejectedException(StatusCodes.Status401Unauthorized, "a bearer token is required");
        return await FindAsync(token, store, clock, context.RequestAborted)
            ?? throw new RequestRejectedException(StatusCodes.Status401Unauthorized, "the token is unknown or expired");
    }

    /// <summary>The session of a token, or null when the token is malformed, unknown, replaced or expired.</summary>
    public static async Task<PlayerSession?> FindAsync(string? token, IGameStore store, TimeProvider clock, CancellationToken cancellationToken) =>
        TokenService.IsWellFormed(token)
            ? await store.FindSessionAsync(TokenService.Hash(token!), clock.GetUtcNow(), cancellationToken)
            : null;

    /// <summary>Refuses an envelope from another device than the one the token was given to.</summary>
    /// <exception cref="RequestRejectedException">403: the devices differ.</exception>
    public static void RequireSameDevice(PlayerSession session, RequestEnvelope envelope)
    {
        if (!string.Equals(session.DeviceId, envelope.DeviceId, StringComparison.Ordinal))
            throw new RequestRejectedException(StatusCodes.Status403Forbidden, "the token belongs to another device");
    }
}
