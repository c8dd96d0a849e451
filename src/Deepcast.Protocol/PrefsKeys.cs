namespace Deepcast.Protocol;

/// <summary>Keys of the progress values that the game syncs and the server restores at sign-in.</summary>
public static class PrefsKeys
{
    /// <summary>Line level, a whole number from 1.</summary>
    public const string ThreadLevel = "threadLevel";
    /// <summary>Hook level, a whole number from 1.</summary>
    public const string HookLevel = "hookLevel";
    /// <summary>Energy, a whole number from 0.</summary>
    public const string Energy = "energy";
    /// <summary>Redeem amount.</summary>
    public const string Redeem = "redeem";
    /// <summary>Diamond balance.</summary>
    public const string Diamonds = "diamonds";
    /// <summary>Money balance.</summary>
    public const string Money = "money";
    /// <summary>The member of "redeem" and "energy" in the sign-in answer that holds the value.</summary>
    public const string Value = "value";

    /// <summary>Every key a sync may carry.</summary>
    public static readonly IReadOnlyList<string> All = [ThreadLevel, HookLevel, Energy, Redeem, Diamonds, Money];
}
