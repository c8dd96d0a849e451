/*
 * Turns settings text into a checked JObject in one pass: Validate makes an instance that holds
 * the source name, Parse reads the text and CheckDocument walks the result section by section. The
 * section checks fetch members through Required and its typed variants, then test them with small
 * checks built on JsonText and AmountText. Failures all go through Fail, and the first one thrown
 * ends the walk. GameSettingsDocument and ProgressBounds later index into the returned object
 * without null checks and take a table's record count as its last level, so they depend on what is
 * enforced here.
 */
using System.Text.RegularExpressions;
using Deepcast.Protocol;
using Deepcast.Server.Envelope;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Settings;

/// <summary>
/// Checks a game settings document against everything the game's settings reader fails on (a missing key, a
/// value of the wrong JSON type, an integer or float text that does not parse) and against values the reader
/// would quietly turn into nonsense (an amount it reads as zero, a colour it drops, a level table the
/// upgrades cannot start from). The first problem found is reported with its JSON path.
/// </summary>
public sealed partial class GameSettingsValidator
{
    // Problems are named by their JSON path, so the tokens need no line information.
    private static readonly JsonLoadSettings LoadSettings = new() { LineInfoHandling = LineInfoHandling.Ignore };

    private readonly string source;

    private GameSettingsValidator(string source) => this.source = source;

    /// <summary>Parses and checks the document; returns the parsed document.</summary>
    /// <param name="text">The document's JSON text.</param>
    /// <param name="source">Where the document comes from, for the error message.</param>
    /// <exception cref="InvalidGameSettingsException">The document is not one the game can apply.</exception>
    public static JObject Validate(string text, string source)
    {
        var validator = new GameSettingsValidator(source);
        var document = validator.Parse(text);
        validator.CheckDocument(document);
        return document;
    }

    /// <summary>
    /// Parses text that must be one JSON object: dates are left as text, numbers read as whole numbers or doubles (so
    /// "1.50" reads as 1.5).
    /// </summary>
    private JObject Parse(string text)
    {
        const string notAnObject = "the document is not a JSON object";
        try
        {
            using var reader = JsonMembers.Open(text);
            var token = JToken.ReadFrom(reader, LoadSettings);
            // Text after the object would be a second document.
            return token is JObject document && !reader.Read() ? document : throw Fail("$", notAnObject);
        }
        catch (JsonException)
        {
            // Replaces the parser's own error with the plain message. The exception thrown inside
            // the try is not a JsonException, so it passes this catch unchanged.
            throw Fail("$", notAnObject);
        }
    }

    private void CheckDocument(JObject document)
    {
        var success = Required(document, "$", "success");
        // The type is tested before the cast below because the cast would also convert a text such
        // as "true", which must be refused here.
        if (success.Type != JTokenType.Boolean) throw Fail("$.success", "expected a JSON boolean");
        if (!(bool)success) throw Fail("$.success", "must be true, or the game ignores the document");
        var settings = RequiredObject(document, "$", "settings");
        const string s = "$.settings";

        var energy = RequiredObject(settings, s, "energy");
        // Zero passes, and the text is read with the same JsonText.TryReadInt that
        // GameSettingsDocument uses for MaxEnergy, so its fallback to 0 is not reached for a
        // checked document.
        var max = IntegerText(energy, $"{s}.energy", "max");
        if (max < 0) throw Fail($"{s}.energy.max", "must not be negative");
        FloatText(energy, $"{s}.energy", "cooldown");

        var redeem = RequiredObject(settings, s, "redeem");
        Amount(redeem, $"{s}.redeem", "max");
        Amount(redeem, $"{s}.redeem", "generate");
        Number(redeem, $"{s}.redeem", "duration");

        var lure = RequiredObject(settings, s, "lure");
        Number(lure, $"{s}.lure", "throwSpeedPerMeter");
        Number(lure, $"{s}.lure", "pullSpeedPerMeter");

        var colors = RequiredArray(settings, s, "seaColors");
        for (var i = 0; i < colors.Count; i++)
        {
            var path = $"{s}.seaColors[{i}]";
            var stop = ElementObject(colors[i], path);
            var color = Required(stop, path, "color");
            if (color.Type != JTokenType.String || !HtmlColor().IsMatch((string)color!))
                throw Fail($"{path}.color", $"expected a colour text \"#RRGGBB\" or \"#RRGGBBAA\", found {Show(color)}");
            FloatText(stop, path, "distance");
        }

        var data = RequiredObject(settings, s, "data");
        LevelTable(data, $"{s}.data", "Hook Amounts", integerAmounts: true);
        LevelTable(data, $"{s}.data", "Line Depth", integerAmounts: false);
        var fishes = RequiredArray(data, $"{s}.data", "Fishes props");
        for (var i = 0; i < fishes.Count; i++) Fish(ElementObject(fishes[i], $"{s}.data['Fishes props'][{i}]"), $"{s}.data['Fishes props'][{i}]");

        Number(settings, s, "interstialAdChance");
    }

    /// <summary>
    /// Records may stand in any order, but their levels must be exactly 1 to n, each once.
    /// ProgressBounds relies on this when it uses the record count as the highest level a player
    /// may have.
    /// </summary>
    private void LevelTable(JObject data, string parent, string key, bool integerAmounts)
    {
        var table = RequiredArray(data, parent, key);
        var path = JsonText.Member(parent, key);
        var levels = new HashSet<int>();
        for (var i = 0; i < table.Count; i++)
        {
            var recordPath = $"{path}[{i}]";
            var record = ElementObject(table[i], recordPath);
            var level = IntegerText(record, recordPath, "Level");
            if (level < 1) throw Fail($"{recordPath}.Level", "levels start at 1");
            if (!levels.Add(level)) throw Fail($"{recordPath}.Level", $"level {level} appears twice");
            if (integerAmounts) IntegerText(record, recordPath, "Amount");
            else FloatText(record, recordPath, "Amount");
            FloatText(record, recordPath, "Price");
            // "Ad" is optional, and null or blank text counts as absent. A JSON boolean becomes
            // "True" or "False", which bool.TryParse accepts, while the number 1 becomes "1" and
            // is refused.
            if (record.TryGetValue("Ad", StringComparison.Ordinal, out var ad))
            {
                var text = JsonText.Of(ad).Trim();
                if (text.Length > 0 && !bool.TryParse(text, out _)) throw Fail($"{recordPath}.Ad", $"expected true or false, found {Show(ad)}");
            }
        }
        // An empty table also ends here.
        if (!levels.Contains(1)) throw Fail(path, "the table has no level 1");
        // Levels are distinct and at least 1, so any gap leaves a hole within 1 to the count:
        // levels 1, 2 and 4 give a count of 3, and 3 is reported. FirstOrDefault gives 0 when
        // nothing is missing, which cannot be confused with a level.
        var missing = Enumerable.Range(1, levels.Count).FirstOrDefault(l => !levels.Contains(l));
        if (missing != 0) throw Fail(path, $"level {missing} is missing, so the levels above it can never be reached");
    }

    private void Fish(JObject fish, string path)
    {
        var id = Required(fish, path, "id");
        // A numeric id such as 7 is refused by its type before the cast could turn it into text.
        if (id.Type != JTokenType.String || ((string)id!).Length == 0) throw Fail($"{path}.id", $"expected a non-empty text, found {Show(id)}");
        Number(fish, path, "step");
        Number(fish, path, "minStepDuration");
        Number(fish, path, "maxStepDuration");
        Amount(fish, path, "money");
        Amount(fish, path, "diamonds");
        Number(fish, path, "minDistance");
        Number(fish, path, "maxDistance");
        Number(fish, path, "minAmount");
        Number(fish, path, "maxAmount");
        Number(fish, path, "chanceToShow");
        Number(fish, path, "backMoveDelay");
        // Absent, null and empty "Average" values pass. The text is not trimmed as "Ad" is, so one
        // holding only spaces is refused.
        if (fish.TryGetValue("Average", StringComparison.Ordinal, out var average) && JsonText.Of(average).Length > 0
            && !JsonText.TryReadNumber(average, out _))
        {
            throw Fail($"{path}.Average", $"expected a number, found {Show(average)}");
        }
    }

    /// <summary>
    /// Matches the key's exact case. A key whose value is JSON null counts as present, so the
    /// caller's own check decides whether null is acceptable.
    /// </summary>
    private JToken Required(JObject parent, string path, string key) =>
        parent.TryGetValue(key, StringComparison.Ordinal, out var value) ? value : throw Fail(JsonText.Member(path, key), "the key is missing");

    /// <summary>
    /// Required throws first for a missing key, so the value shown in the message exists whenever
    /// the cast gives null.
    /// </summary>
    private JObject RequiredObject(JObject parent, string path, string key) =>
        Required(parent, path, key) as JObject ?? throw Fail(JsonText.Member(path, key), $"expected an object, found {Show(parent[key]!)}");

    private JArray RequiredArray(JObject parent, string path, string key) =>
        Required(parent, path, key) as JArray ?? throw Fail(JsonText.Member(path, key), $"expected an array, found {Show(parent[key]!)}");

    private JObject ElementObject(JToken element, string path) =>
        element as JObject ?? throw Fail(path, $"expected an object, found {Show(element)}");

    /// <summary>
    /// Takes a JSON number or a text, judged by its text form: 5, "5" and 5.0 (printed as "5") give
    /// 5, while 5.5, null and 3000000000, which is beyond 32 bits, are refused.
    /// </summary>
    private int IntegerText(JObject parent, string path, string key)
    {
        var value = Required(parent, path, key);
        if (value is JContainer || !JsonText.TryReadInt(JsonText.Of(value), out var result))
            throw Fail(JsonText.Member(path, key), $"expected an integer text, found {Show(value)}");
        return result;
    }

    /// <summary>
    /// Unlike Number, refuses null, whose text form is empty. A comma is a thousands separator, so
    /// "1,5" passes as 15.
    /// </summary>
    private void FloatText(JObject parent, string path, string key)
    {
        var value = Required(parent, path, key);
        if (value is JContainer || !JsonText.TryReadFloat(JsonText.Of(value), out _))
            throw Fail(JsonText.Member(path, key), $"expected a number, found {Show(value)}");
    }

    /// <summary>
    /// Null passes as 0. Objects, arrays and booleans need no separate test because TryReadNumber
    /// refuses them by token type.
    /// </summary>
    private void Number(JObject parent, string path, string key)
    {
        var value = Required(parent, path, key);
        if (!JsonText.TryReadNumber(value, out _)) throw Fail(JsonText.Member(path, key), $"expected a number, found {Show(value)}");
    }

    /// <summary>
    /// A JSON number is judged by its printed text, so one large enough to print as 1E+20 falls
    /// under the exponent rule in the message.
    /// </summary>
    private void Amount(JObject parent, string path, string key)
    {
        var value = Required(parent, path, key);
        if (value is JContainer || !AmountText.IsReadable(JsonText.Of(value)))
            throw Fail(JsonText.Member(path, key), $"expected an amount such as \"250\" or \"1.5K\" (no exponent notation), found {Show(value)}");
    }

    /// <summary>
    /// Keeps the JSON quotes, so the text "5" and the number 5 look different in a message. Longer
    /// values are cut to 57 characters plus three dots, 60 in all.
    /// </summary>
    private static string Show(JToken value)
    {
        var text = value.ToString(Newtonsoft.Json.Formatting.None);
        return text.Length > 60 ? text[..57] + "..." : text;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Fail(...)"
    /// inside ?? and ?: expressions.
    /// </summary>
    private InvalidGameSettingsException Fail(string path, string problem) => new(source, path, problem);

    /// <summary>
    /// Exactly six or eight hex digits after "#"; short forms such as "#FFF" and colour names do
    /// not match.
    /// </summary>
    [GeneratedRegex("^#([0-9A-Fa-f]{6}|[0-9A-Fa-f]{8})$")]
    private static partial Regex HtmlColor();
}
