using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server;

/// <summary>
/// The range every synced progress value must lie in, taken from the served settings document: levels within
/// their tables, energy up to the larger of its cap and the player's stored energy (the game writes a restored
/// energy above the cap straight back), amounts finite and not negative. The game never leaves these bounds, so
/// a value outside them is refused like any other malformed value.
/// </summary>
public sealed class ProgressBounds
{
    /// <summary>The bounds of the served document.</summary>
    public ProgressBounds(GameSettingsDocument settings)
    {
        var data = (JObject)settings.Document["settings"]!["data"]!;
        EnergyCap = settings.MaxEnergy;
        MaxHookLevel = LastLevel(data, "Hook Amounts");
        MaxThreadLevel = LastLevel(data, "Line Depth");
    }

    /// <summary>The energy cap of the document.</summary>
    public int EnergyCap { get; }

    /// <summary>The last level of the hook table.</summary>
    public int MaxHookLevel { get; }

    /// <summary>The last level of the line table.</summary>
    public int MaxThreadLevel { get; }

    /// <summary>
    /// Why an update is out of bounds, or null when every value is within them. The stored energy is read only
    /// when the update's energy is above the cap, where it decides.
    /// </summary>
    /// <param name="update">The values to check; null checks nothing.</param>
    /// <param name="storedEnergy">Reads the player's stored energy, null for a player not created yet.</param>
    public async Task<string?> RefusalAsync(ProgressUpdate? update, Func<Task<int?>> storedEnergy)
    {
        if (update is null) return null;
        var refusal = Amount(PrefsKeys.Money, update.Money) ?? Amount(PrefsKeys.Diamonds, update.Diamonds) ?? Amount(PrefsKeys.Redeem, update.Redeem)
            ?? Level(PrefsKeys.HookLevel, update.HookLevel, MaxHookLevel) ?? Level(PrefsKeys.ThreadLevel, update.ThreadLevel, MaxThreadLevel);
        if (refusal is not null || update.Energy is not { } energy) return refusal;
        if (energy < 0) return $"\"prefs\".\"{PrefsKeys.Energy}\" is below 0";
        if (energy <= EnergyCap) return null;
        var ceiling = Math.Max(EnergyCap, await storedEnergy() ?? EnergyCap);
        return energy > ceiling ? $"\"prefs\".\"{PrefsKeys.Energy}\" is above {ceiling}" : null;
    }

    private static string? Amount(string key, double? value) =>
        value is { } amount && (!double.IsFinite(amount) || amount < 0) ? $"\"prefs\".\"{key}\" is not a finite number from 0" : null;

    private static string? Level(string key, int? value, int last) =>
        value is { } level && (level < 1 || level > last) ? $"\"prefs\".\"{key}\" is not a level from 1 to {last}" : null;

    // The checked document holds levels 1 to n without gaps, so the last level is the record count.
    private static int LastLevel(JObject data, string table) => ((JArray)data[table]!).Count;
}
