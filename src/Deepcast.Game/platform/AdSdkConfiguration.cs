namespace Deepcast.Game.Platform;

/// <summary>What the ad mediation SDK starts with: the ad unit that identifies the game to the network.</summary>
/// <param name="AdUnitId">The ad unit id; the SDK refuses to start without a non-empty one.</param>
public sealed record AdSdkConfiguration(string? AdUnitId);
