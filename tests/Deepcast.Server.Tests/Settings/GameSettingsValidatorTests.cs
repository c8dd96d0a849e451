/*
 * Checks GameSettingsValidator.Validate from both sides: the built-in text and a set of tolerated
 * values must pass, while a document broken in one place must raise InvalidGameSettingsException
 * with the JSON path of that place. Tests that change the document parse DefaultGameSettings.Text
 * anew, edit the tree through the Settings and Data helpers and turn it back into text, so they
 * depend on the default text having the sections and rows they index. The last test sends one such
 * document through a settings file and expects server start to fail with the same exception.
 */
using Deepcast.Protocol.Settings;
using Deepcast.Server.Settings;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Settings;

public sealed class GameSettingsValidatorTests
{
    [Fact]
    public void The_built_in_document_passes()
    {
        // Validate returns the parsed document, which is why the checks below can index into its
        // result.
        var document = GameSettingsValidator.Validate(DefaultGameSettings.Text, "built in");
        Assert.True(document["settings"]!["data"]!["Fishes props"]!.Count() >= 9);
        Assert.Contains(document["settings"]!["data"]!["Fishes props"]!, f => (string)f["id"]! == "Diamond");
    }

    /// <summary>
    /// A row holds a label, an edit of a freshly parsed document and the path expected in the
    /// failure. A missing member is reported at the path it would have had, a missing level at its
    /// table, and a repeated level at the Level of the second record. The highest index is 10 in
    /// "Fishes props", so with fewer than eleven fish in the default text the edit itself throws
    /// before the validator runs.
    /// </summary>
    public static TheoryData<string, Action<JObject>, string> Breakages => new()
    {
        { "success missing", d => d.Remove("success"), "$.success" },
        { "success as text", d => d["success"] = "true", "$.success" },
        { "success false", d => d["success"] = false, "$.success" },
        { "settings an array", d => d["settings"] = new JArray(), "$.settings" },
        { "energy missing", d => Settings(d).Remove("energy"), "$.settings.energy" },
        { "energy max not whole", d => Settings(d)["energy"]!["max"] = 10.5, "$.settings.energy.max" },
        { "energy max a word", d => Settings(d)["energy"]!["max"] = "ten", "$.settings.energy.max" },
        { "energy max null", d => Settings(d)["energy"]!["max"] = null, "$.settings.energy.max" },
        { "energy cooldown an object", d => Settings(d)["energy"]!["cooldown"] = new JObject(), "$.settings.energy.cooldown" },
        { "redeem max in exponent notation", d => Settings(d)["redeem"]!["max"] = 1e20, "$.settings.redeem.max" },
        { "redeem generate unknown name", d => Settings(d)["redeem"]!["generate"] = "5 KK", "$.settings.redeem.generate" },
        { "redeem duration a boolean", d => Settings(d)["redeem"]!["duration"] = true, "$.settings.redeem.duration" },
        { "lure speed a word", d => Settings(d)["lure"]!["pullSpeedPerMeter"] = "fast", "$.settings.lure.pullSpeedPerMeter" },
        { "sea colours an object", d => Settings(d)["seaColors"] = new JObject(), "$.settings.seaColors" },
        { "sea colour unparsable", d => Settings(d)["seaColors"]![1]!["color"] = "#12345", "$.settings.seaColors[1].color" },
        { "sea colour a name", d => Settings(d)["seaColors"]![0]!["color"] = "blue", "$.settings.seaColors[0].color" },
        { "sea colour distance missing", d => ((JObject)Settings(d)["seaColors"]![2]!).Remove("distance"), "$.settings.seaColors[2].distance" },
        { "hook table without level 1", d => ((JArray)Data(d)["Hook Amounts"]!).RemoveAt(0), "$.settings.data['Hook Amounts']" },
        { "line table with a gap", d => ((JArray)Data(d)["Line Depth"]!).RemoveAt(3), "$.settings.data['Line Depth']" },
        { "level repeated", d => Data(d)["Hook Amounts"]![1]!["Level"] = 1, "$.settings.data['Hook Amounts'][1].Level" },
        { "hook amount not whole", d => Data(d)["Hook Amounts"]![0]!["Amount"] = "2.5", "$.settings.data['Hook Amounts'][0].Amount" },
        { "line price a word", d => Data(d)["Line Depth"]![2]!["Price"] = "cheap", "$.settings.data['Line Depth'][2].Price" },
        { "ad flag a word", d => Data(d)["Line Depth"]![0]!["Ad"] = "yes", "$.settings.data['Line Depth'][0].Ad" },
        { "level record a text", d => Data(d)["Hook Amounts"]![4] = "level 5", "$.settings.data['Hook Amounts'][4]" },
        { "fish id missing", d => ((JObject)Data(d)["Fishes props"]![0]!).Remove("id"), "$.settings.data['Fishes props'][0].id" },
        { "fish money unreadable", d => Data(d)["Fishes props"]![3]!["money"] = "a lot", "$.settings.data['Fishes props'][3].money" },
        { "fish step an array", d => Data(d)["Fishes props"]![1]!["step"] = new JArray(), "$.settings.data['Fishes props'][1].step" },
        { "fish average a word", d => Data(d)["Fishes props"]![10]!["Average"] = "many", "$.settings.data['Fishes props'][10].Average" },
        { "fish list a text", d => Data(d)["Fishes props"] = "none", "$.settings.data['Fishes props']" },
        { "interstitial chance missing", d => Settings(d).Remove("interstialAdChance"), "$.settings.interstialAdChance" },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_document_the_game_cannot_apply_is_refused_naming_the_path(string breakage, Action<JObject> breakIt, string path)
    {
        // Parsed per case because breakIt edits the tree in place; a shared tree would carry one
        // breakage into the next case.
        var document = JObject.Parse(DefaultGameSettings.Text);
        breakIt(document);

        var failure = Assert.Throws<InvalidGameSettingsException>(() => GameSettingsValidator.Validate(document.ToString(), "test.json"));

        // Assert.True takes a message, so a mismatch shows the breakage and the validator's own
        // words beside the two paths.
        Assert.True(path == failure.JsonPath, $"{breakage}: expected {path}, got {failure.JsonPath} ({failure.Message})");
        // The second argument of Validate opens the message, so an operator can tell which source
        // was refused.
        Assert.Contains($"test.json is invalid at {path}:", failure.Message);
    }

    [Theory]
    [InlineData("")]
    [InlineData("[]")]
    [InlineData("{\"success\": true")]
    [InlineData("{\"success\": true} {}")]
    public void Text_that_is_not_a_document_is_refused_at_the_root(string text) =>
        Assert.Equal("$", Assert.Throws<InvalidGameSettingsException>(() => GameSettingsValidator.Validate(text, "t")).JsonPath);

    /// <summary>
    /// The test has no assertion of its own: it passes when Validate does not throw.
    /// </summary>
    [Fact]
    public void What_the_game_accepts_quietly_stays_accepted()
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        // A whole number may arrive as text, whereas "ten" and 10.5 are refused for the same
        // field.
        Settings(document)["energy"]!["max"] = "12";
        // An amount with a suffix passes here, while the same field refuses 1e20 in exponent
        // notation.
        Settings(document)["redeem"]!["max"] = "250K";
        // Null is tolerated for this speed, unlike for the energy maximum.
        Settings(document)["lure"]!["throwSpeedPerMeter"] = null;
        Data(document)["Fishes props"]![0]!["Average"] = "";
        Data(document)["Hook Amounts"]![0]!["Ad"] = "";
        // Case and surrounding blanks do not matter in the flag, but a word such as "yes" is
        // refused.
        Data(document)["Line Depth"]![0]!["Ad"] = " TRUE ";
        // An empty fish list is valid; only something that is not a list is refused.
        Data(document)["Fishes props"] = new JArray();
        GameSettingsValidator.Validate(document.ToString(), "t");
    }

    [Fact]
    public async Task A_server_with_a_broken_settings_file_does_not_start()
    {
        // The random name keeps test runs that overlap from sharing a file.
        var file = Path.Combine(Path.GetTempPath(), $"deepcast-settings-{Guid.NewGuid():N}.json");
        var document = JObject.Parse(DefaultGameSettings.Text);
        Settings(document)["energy"]!["max"] = 10.5;
        await File.WriteAllTextAsync(file, document.ToString());
        try
        {
            // ThrowsAsync wants exactly this type, so start-up must let the validator's exception
            // through unwrapped.
            var failure = await Assert.ThrowsAsync<InvalidGameSettingsException>(() =>
                TestServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:SettingsFile"] = file }));
            Assert.Equal("$.settings.energy.max", failure.JsonPath);
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>
    /// Returns the node inside the tree, not a copy, so an assignment through it changes the
    /// document.
    /// </summary>
    private static JObject Settings(JObject document) => (JObject)document["settings"]!;

    private static JObject Data(JObject document) => (JObject)document["settings"]!["data"]!;
}
