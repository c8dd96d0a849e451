namespace Deepcast.Server.Storage;

/// <summary>The progress values the server keeps for a player and restores at sign-in.</summary>
/// <param name="Money">Money balance, finite and not negative.</param>
/// <param name="Diamonds">Diamond balance, finite and not negative.</param>
/// <param name="Redeem">Redeem amount, finite and not negative.</param>
/// <param name="Energy">Energy, from 0.</param>
/// <param name="HookLevel">Hook level, from 1.</param>
/// <param name="ThreadLevel">Line level, from 1.</param>
public sealed record PlayerProgress(double Money, double Diamonds, double Redeem, int Energy, int HookLevel, int ThreadLevel)
{
    /// <summary>The progress of a new player: level 1, no money, diamonds or redeem, and the given energy.</summary>
    public static PlayerProgress Start(int energy) => new(0, 0, 0, energy, 1, 1);
}
