namespace Deepcast.Server.Storage;

/// <summary>The player a valid token belongs to, and until when the token is accepted.</summary>
public sealed record PlayerSession(long PlayerId, string DeviceId, DateTimeOffset ExpiresAt);
