namespace Deepcast.Server.Storage;

/// <summary>
/// When the refill step under way of energy and of the redeem amount began, as stored: the moment of the change
/// that started it (a rise, or a fall from the cap), carried forward by every step counted since. Null for a
/// player from before the stamps, whose steps count from its next sign-in.
/// </summary>
public sealed record RefillStamps(DateTimeOffset? EnergyFrom, DateTimeOffset? RedeemFrom);
