using Deepcast.Game.Core;

namespace Deepcast.Game.Net;

/// <summary>
/// What a sign-in answer says came in by the server's clock since it last heard of the player (already part of the
/// progress the sign-in restored), and when the energy refill step under way ends.
/// </summary>
/// <param name="Seconds">Seconds since the server last heard of the player.</param>
/// <param name="Energy">Energy units refilled meanwhile.</param>
/// <param name="Redeem">Redeem amount built up meanwhile.</param>
/// <param name="NextEnergyIn">Seconds left of the refill step under way; null at or above the cap.</param>
public sealed record TimeAway(double Seconds, int Energy, BigAmount Redeem, float? NextEnergyIn);
