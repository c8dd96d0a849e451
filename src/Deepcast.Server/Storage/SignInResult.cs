namespace Deepcast.Server.Storage;

/// <summary>
/// The player after a sign-in, whether it was created by it, and whether it stored a device secret the server made,
/// which the answer gives out (<see cref="SignInRequest.GivesOutSecret"/>).
/// </summary>
public sealed record SignInResult(PlayerRecord Player, bool Created, bool SecretIssued)
{
    /// <summary>What came in while the player was away, when the sign-in counted it (<see cref="SignInRequest.Refill"/>).</summary>
    public TimeAway? Away { get; init; }
}
