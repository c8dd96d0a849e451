namespace Deepcast.Server;

/// <summary>The player after a sign-in, and whether it was created by it.</summary>
public sealed record SignInResult(PlayerRecord Player, bool Created);
