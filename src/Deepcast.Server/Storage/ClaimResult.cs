namespace Deepcast.Server.Storage;

/// <summary>The outcome of a claim and the player's progress after it.</summary>
public sealed record ClaimResult(ClaimStatus Status, PlayerProgress Progress);
