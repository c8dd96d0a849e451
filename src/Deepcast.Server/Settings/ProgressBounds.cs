using System.Globalization;
using Deepcast.Protocol;
using Deepcast.Server.Storage;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Settings;

/// <summary>
/// The range every synced progress value must lie in, taken from the served settings document: levels within
/// their tables, energy up to the larger of its cap and the player's stored energy (the game writes a restored
/// energy above the cap straight back), amounts finite and not negative, and money and diamonds no larger than
/// the game's balances hold (<see cref="AmountText.MaxBalance"/>). The game never leaves these bounds, so a value
/// outside them is refused by name, like any other malformed value, and the rest of the update stands.
/// </summary>
public sealed class ProgressBounds
{
    /// <summary>The bounds of the served document.</summary>
    public ProgressBounds(GameSettingsDocument settings)
    {
        var data = (JObject)settings.Document["settings"]!["data"]!;
        EnergyCap = settings.MaxEnergy;
        RedeemCap = settings.Refill.RedeemCap;
        MaxHookLevel = LastLevel(data, "Hook Amounts");
        MaxThreadLevel = LastLevel(data, "Line Depth");
    }

    /// <summary>The energy cap of the document.</summary>
    public int EnergyCap { get; }

    /// <summary>The redeem cap of the document.</summary>
    public double RedeemCap { get; }

    /// <summary>The last level of the hook table.</summary>
    public int MaxHookLevel { get; }

    /// <summary>The last level of the line table.</summary>
    public int MaxThreadLevel { get; }

    /// <summary>
    /// The update without the values out of bounds, each of them named in <see cref="ProgressUpdate.Refused"/>
    /// with why, and with the caps that decide the refill steps (<see cref="ProgressUpdate.EnergyCap"/>). The stored
    /// energy is read only when the update's energy is above the cap, where it decides.
    /// </summary>
    /// <param name="update">The values to check.</param>
    /// <param name="storedEnergy">Reads the player's stored energy, null for a player not created yet.</param>
    public async Task<ProgressUpdate> WithinAsync(ProgressUpdate update, Func<Task<int?>> storedEnergy)
    {
        ArgumentNullException.ThrowIfNull(update);
        ArgumentNullException.ThrowIfNull(storedEnergy);
        update = update with { EnergyCap = EnergyCap, RedeemCap = RedeemCap };
        update = Amount(update, PrefsKeys.Money, update.Money, AmountText.MaxBalance);
        update = Amount(update, PrefsKeys.Diamonds, update.Diamonds, AmountText.MaxBalance);
        update = Amount(update, PrefsKeys.Redeem, update.Redeem, double.MaxValue);
        update = Level(update, PrefsKeys.HookLevel, update.HookLevel, MaxHookLevel);
        update = Level(update, PrefsKeys.ThreadLevel, update.ThreadLevel, MaxThreadLevel);
        if (update.Energy is not { } energy) return update;
        if (energy < 0) return update.Refusing(PrefsKeys.Energy, $"\"prefs\".\"{PrefsKeys.Energy}\" is below 0");
        if (energy <= EnergyCap) return update;
        var ceiling = Math.Max(EnergyCap, await storedEnergy() ?? EnergyCap);
        return energy > ceiling ? update.Refusing(PrefsKeys.Energy, $"\"prefs\".\"{PrefsKeys.Energy}\" is above {ceiling}") : update;
    }

    private static ProgressUpdate Amount(ProgressUpdate update, string key, double? value, double max) =>
        value is { } amount && (!double.IsFinite(amount) || amount < 0 || amount > max)
            ? update.Refusing(key, $"\"prefs\".\"{key}\" is not a number from 0 to {max.ToString("R", CultureInfo.InvariantCulture)}")
            : update;

    private static ProgressUpdate Level(ProgressUpdate update, string key, int? value, int last) =>
        value is { } level && (level < 1 || level > last) ? update.Refusing(key, $"\"prefs\".\"{key}\" is not a level from 1 to {last}") : update;

    // The checked document holds levels 1 to n without gaps, so the last level is the record count.
    private static int LastLevel(JObject data, string table) => ((JArray)data[table]!).Count;
}
