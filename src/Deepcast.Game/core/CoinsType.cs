namespace Deepcast.Game.Core;

/// <summary>The two balances a catch can pay into.</summary>
public enum CoinsType
{
    /// <summary>Money, which buys upgrades.</summary>
    Money = 0,

    /// <summary>Diamonds.</summary>
    Diamonds = 1,
}
