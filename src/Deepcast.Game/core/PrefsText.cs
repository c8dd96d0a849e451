using System.Globalization;
using Deepcast.Engine.Logging;
using Deepcast.Protocol;

namespace Deepcast.Game.Core;

/// <summary>
/// The texts progress values travel as: whole numbers and amounts in plain digits, the same under every culture
/// (a decimal comma or an exponent would not read back on the server or in the game).
/// </summary>
public static class PrefsText
{
    /// <summary>A level or energy value.</summary>
    public static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>An amount; one beyond what a double holds is sent as the largest finite value.</summary>
    public static string Amount(BigAmount amount)
    {
        var value = amount.ToDouble();
        return AmountText.Format(double.IsFinite(value) ? value : Math.CopySign(double.MaxValue, value));
    }

    /// <summary>The text the sync sends for <paramref name="key"/>: the value as <see cref="GameManager"/> reads it now.</summary>
    public static string Current(GameManager gameManager, string key) => key switch
    {
        PrefsKeys.ThreadLevel => Whole(gameManager.ThreadLevel),
        PrefsKeys.HookLevel => Whole(gameManager.HookLevel),
        PrefsKeys.Energy => Whole(gameManager.Energy),
        PrefsKeys.Redeem => Amount(gameManager.Redeem),
        PrefsKeys.Diamonds => Amount(gameManager.Diamonds),
        PrefsKeys.Money => Amount(gameManager.Money),
        _ => throw new ArgumentOutOfRangeException(nameof(key), key, "Not a synced progress value."),
    };

    /// <summary>Sets one synced value back through <see cref="GameManager"/>'s property for its key; an unreadable one is logged and left.</summary>
    public static void Apply(GameManager gameManager, string key, string value, Log log)
    {
        var whole = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number);
        var amount = BigAmount.TryParse(value, out var parsed);
        switch (key)
        {
            case PrefsKeys.ThreadLevel when whole: gameManager.ThreadLevel = number; break;
            case PrefsKeys.HookLevel when whole: gameManager.HookLevel = number; break;
            case PrefsKeys.Energy when whole: gameManager.Energy = number; break;
            case PrefsKeys.Redeem when amount: gameManager.Redeem = parsed; break;
            case PrefsKeys.Diamonds when amount: gameManager.Diamonds = parsed; break;
            case PrefsKeys.Money when amount: gameManager.Money = parsed; break;
            default: log.Warning($"A waiting progress value could not be set again: {key} = \"{value}\""); break;
        }
    }
}
