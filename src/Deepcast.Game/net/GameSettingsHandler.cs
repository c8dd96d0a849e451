/*
 * Turns the server's settings answer into live tuning values on three managers. The text overload
 * of Apply parses and hands over to the JObject overload, which checks the success flag and then
 * walks the sections one after another, reading through SettingsReader with a dotted path that
 * names the place being read. Single values are assigned as soon as they are read, while the
 * colour, level and fish tables are built in full by private helpers before a manager receives
 * them. Listeners and the chance receiver must be attached before Apply, since both are called
 * during it.
 */
using Deepcast.Engine.Events;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>
/// Applies a game settings document: energy, redeem and lure timing into <see cref="GameManager"/>, the sea
/// colour stops, both upgrade tables into <see cref="PrefsManager"/> and the fish kinds into
/// <see cref="FishesManager"/>. Values are written in document order; a bad value ends the application at
/// that point with a <see cref="SettingsFormatException"/>, and what was written before it stays.
/// </summary>
public sealed class GameSettingsHandler
{
    private readonly GameManager gameManager;
    private readonly PrefsManager prefsManager;
    private readonly FishesManager fishesManager;
    private readonly Log log;

    /// <summary>Creates a handler that writes into the given managers.</summary>
    public GameSettingsHandler(GameManager gameManager, PrefsManager prefsManager, FishesManager fishesManager, Log log)
    {
        this.gameManager = gameManager;
        this.prefsManager = prefsManager;
        this.fishesManager = fishesManager;
        this.log = log;
    }

    /// <summary>Raised once per fish record, right after that record is read.</summary>
    public EventList OnGetSettings { get; } = new();

    /// <summary>Receives the interstitial chance, for the ad policy.</summary>
    public Action<float>? InterstitialChance { get; set; }

    /// <summary>Parses <paramref name="json"/> and applies it.</summary>
    public void Apply(string json) => Apply(JObject.Parse(json));

    /// <summary>Applies a parsed document (the whole response: "success" and "settings").</summary>
    public void Apply(JObject document)
    {
        // An answer without success leaves the managers as they were: nothing is written, no event
        // is raised, and the caller gets no exception.
        if (!SettingsReader.Boolean(document, AnswerKeys.Success, string.Empty))
        {
            return;
        }

        var settings = SettingsReader.Object(document, "settings", string.Empty);

        var energy = SettingsReader.Object(settings, "energy", "settings");
        gameManager.MaxEnergy = SettingsReader.IntegerText(energy, "max", "settings.energy");
        gameManager.EnergyCoolDown = SettingsReader.FloatText(energy, "cooldown", "settings.energy");

        var redeem = SettingsReader.Object(settings, "redeem", "settings");
        gameManager.MaxRedeem = SettingsReader.Amount(redeem, "max", "settings.redeem");
        gameManager.GenerateRedeem = SettingsReader.Amount(redeem, "generate", "settings.redeem");
        gameManager.RedeemCoolDown = SettingsReader.Number(redeem, "duration", "settings.redeem");

        var lure = SettingsReader.Object(settings, "lure", "settings");
        gameManager.ThrowSpeedPerMeter = SettingsReader.Number(lure, "throwSpeedPerMeter", "settings.lure");
        gameManager.PullSpeedPerMeter = SettingsReader.Number(lure, "pullSpeedPerMeter", "settings.lure");

        // The right side is finished before the assignment, so a stop that throws leaves the
        // previous colours in place, although the energy, redeem and lure values above are already
        // new.
        gameManager.DistanceColors = ReadSeaColors(SettingsReader.Array(settings, "seaColors", "settings"));

        var data = SettingsReader.Object(settings, "data", "settings");
        // The hook table is handed over before the depth table is read, so a failure in the second
        // leaves only the hooks updated.
        prefsManager.Add(Title.Hook, ReadLevels(SettingsReader.Array(data, "Hook Amounts", "settings.data"), "settings.data.Hook Amounts"));
        prefsManager.Add(Title.Thread, ReadLevels(SettingsReader.Array(data, "Line Depth", "settings.data"), "settings.data.Line Depth"));

        // Gathered locally, so a bad record partway through never leaves the manager with half a
        // fish list.
        var fishes = new List<FishesPerDistance>();
        var records = SettingsReader.Array(data, "Fishes props", "settings.data");
        for (var i = 0; i < records.Count; i++)
        {
            var path = $"settings.data.Fishes props[{i}]";
            var record = SettingsReader.Element(records, i, "settings.data.Fishes props");
            fishes.Add(ReadFish(record, path));
            // "Average" is optional and matched by exact case; an absent, empty or nested value
            // keeps the current average. The last record that has one wins: 3.7, then empty, then
            // 5.2 ends at 5.
            if (record.TryGetValue("Average", StringComparison.Ordinal, out var average) && average is JValue value
                && SettingsReader.TextForm(value).Length > 0)
            {
                fishesManager.DiamondsAverage = MathF.Truncate(SettingsReader.Number(record, "Average", path));
            }

            // Listeners run before the new fish list is assigned, so they still find the previous
            // one in the manager. An empty table raises nothing.
            OnGetSettings.Raise();
        }

        fishesManager.FishesPerDistances = fishes.ToArray();
        // With no receiver attached the argument is not evaluated, so the chance is then neither
        // read nor checked.
        InterstitialChance?.Invoke(SettingsReader.Number(settings, "interstialAdChance", "settings"));
    }

    /// <summary>
    /// Only an unreadable colour is forgiven; a bad distance on a readable stop still throws. Three
    /// stops with a bad colour at index 1 give two entries, in document order.
    /// </summary>
    private DistanceColor[] ReadSeaColors(JArray stops)
    {
        var colors = new List<DistanceColor>();
        for (var i = 0; i < stops.Count; i++)
        {
            var path = $"settings.seaColors[{i}]";
            var stop = SettingsReader.Element(stops, i, "settings.seaColors");
            var text = SettingsReader.Text(stop, "color", path);
            if (!Color.TryParseHex(text, out var color))
            {
                log.Warning($"Sea colour stop {i} skipped: \"{text}\" is not a colour");
                continue;
            }

            colors.Add(new DistanceColor(color, SettingsReader.FloatText(stop, "distance", path)));
        }

        return colors.ToArray();
    }

    private static List<LevelRecord> ReadLevels(JArray table, string path)
    {
        var levels = new List<LevelRecord>(table.Count);
        for (var i = 0; i < table.Count; i++)
        {
            // Each value keeps its text form, which is how the level lookups read it.
            var record = SettingsReader.Element(table, i, path);
            // Nested objects and arrays are kept as their JSON text, so every stored value is a
            // string despite the object type.
            levels.Add(new LevelRecord(record.Properties().ToDictionary(
                p => p.Name, p => (object?)(p.Value is JValue value ? SettingsReader.TextForm(value) : p.Value.ToString()))));
        }

        return levels;
    }

    /// <summary>
    /// Arguments are positional and many share a type, so the compiler would not notice two
    /// swapped. Amounts drop their fraction towards zero: 2.9 becomes 2.
    /// </summary>
    private static FishesPerDistance ReadFish(JObject record, string path) => new(
        SettingsReader.Text(record, "id", path),
        SettingsReader.Number(record, "step", path),
        SettingsReader.Number(record, "minStepDuration", path),
        SettingsReader.Number(record, "maxStepDuration", path),
        SettingsReader.Amount(record, "money", path),
        SettingsReader.Amount(record, "diamonds", path),
        SettingsReader.Number(record, "minDistance", path),
        SettingsReader.Number(record, "maxDistance", path),
        (int)MathF.Truncate(SettingsReader.Number(record, "minAmount", path)),
        (int)MathF.Truncate(SettingsReader.Number(record, "maxAmount", path)),
        SettingsReader.Number(record, "chanceToShow", path),
        SettingsReader.Number(record, "backMoveDelay", path));
}
