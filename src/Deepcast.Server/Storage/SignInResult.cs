namespace Deepcast.Server;

/// <summary>The player after a sign-in, whether it was created by it, and whether the new device secret was stored for it.</summary>
public sealed record SignInResult(PlayerRecord Player, bool Created, bool SecretIssued = false);
