namespace Deepcast.Server.Storage;

/// <summary>
/// What builds up by the clock, as the served settings document times it: energy one unit per
/// <paramref name="EnergySeconds"/> while below <paramref name="EnergyCap"/>, and the redeem amount
/// <paramref name="RedeemStep"/> per <paramref name="RedeemSeconds"/> while below <paramref name="RedeemCap"/> (the cap
/// is tested before each step, so the last step may pass it, as in the game).
/// </summary>
public sealed record RefillRules(int EnergyCap, double EnergySeconds, double RedeemCap, double RedeemStep, double RedeemSeconds);
