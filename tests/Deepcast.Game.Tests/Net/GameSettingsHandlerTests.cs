/*
 * Applies settings documents through GameSettingsHandler and reads the results from the managers
 * it fills: GameManager for limits, speeds and sea colours, PrefsManager for level tables and
 * FishesManager for the fish kinds. Most tests start from the shipped document, change one part
 * through Document, and call Apply. The constructor builds a fresh scene with these managers and
 * makes it current, and Dispose leaves it again. Documents that break the format must end in a
 * SettingsFormatException carrying the path of the bad value.
 */
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Net;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

public sealed class GameSettingsHandlerTests : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    private readonly MemoryLogSink logs = new();
    private readonly GameManager game;
    private readonly PrefsManager prefs;
    private readonly FishesManager fishes;
    private readonly GameSettingsHandler handler;
    /// <summary>
    /// Null until the handler passes on an ad chance, which tells "not called" from a chance of 0.
    /// </summary>
    private float? interstitial;
    /// <summary>
    /// Counts how often OnGetSettings is raised, which is once for each fish kind and not once for
    /// each document.
    /// </summary>
    private int fishRecords;

    public GameSettingsHandlerTests()
    {
        var scene = new Engine.Scenes.Scene(new ManualClock(), new RandomSource(1), new Log(logs), new MemoryKeyValueStore());
        // Must come before the managers are created and used, since the tests reach them outside
        // any frame.
        current = scene.EnterAcrossAwaits();
        var managers = scene.CreateObject("Managers");
        game = managers.AddComponent<GameManager>();
        prefs = managers.AddComponent<PrefsManager>();
        fishes = scene.CreateObject("Fishes").AddComponent<FishesManager>();
        handler = new GameSettingsHandler(game, prefs, fishes, scene.Log) { InterstitialChance = c => interstitial = c };
        handler.OnGetSettings.Add(() => fishRecords++);
    }

    [Fact]
    public void EveryValueLandsWhereItBelongs()
    {
        handler.Apply(Document(d =>
        {
            // Numbers are given partly as text and partly as JSON numbers, because both forms have
            // to be read alike.
            var settings = d["settings"]!;
            settings["energy"] = JObject.Parse("""{ "max": 7, "cooldown": "45.5" }""");
            settings["redeem"] = JObject.Parse("""{ "max": "2K", "generate": "30", "duration": 4 }""");
            settings["lure"] = JObject.Parse("""{ "throwSpeedPerMeter": 0.2, "pullSpeedPerMeter": "0.05" }""");
            settings["seaColors"] = JArray.Parse("""[{ "color": "#102030", "distance": 0 }, { "color": "#000000", "distance": "12.5" }]""");
            settings["data"]!["Hook Amounts"] = JArray.Parse("""[{ "Level": 1, "Amount": 4, "Price": 75 }, { "Level": 2, "Amount": 6, "Price": 0 }]""");
            settings["data"]!["Line Depth"] = JArray.Parse("""[{ "Level": 1, "Amount": "32.5", "Price": 90, "Ad": true }]""");
            settings["data"]!["Fishes props"] = JArray.Parse("""
                [{ "id": "Shark", "step": 1, "minStepDuration": 0.3, "maxStepDuration": "0.5", "money": "1.5K", "diamonds": "2",
                   "minDistance": 10, "maxDistance": 90, "minAmount": 1, "maxAmount": 3, "chanceToShow": 0.5, "backMoveDelay": 0.6,
                   "Average": 4 }]
                """);
            settings["interstialAdChance"] = 0.4;
        }));
        Assert.Equal((7, 45.5f), (game.MaxEnergy, game.EnergyCoolDown));
        Assert.Equal((2000.0, 30.0, 4f), (game.MaxRedeem.ToDouble(), game.GenerateRedeem.ToDouble(), game.RedeemCoolDown));
        Assert.Equal((0.2f, 0.05f), (game.ThrowSpeedPerMeter, game.PullSpeedPerMeter));
        Assert.Equal([Color.FromHex("#102030"), Color.Black], game.DistanceColors.Select(c => c.color));
        Assert.Equal([0f, 12.5f], game.DistanceColors.Select(c => c.distance));
        // These come from the level 1 rows: 4 hooks, a price of 75 for the next one and a line of
        // 32.5. A Price of 0 at level 2 does not disturb them.
        Assert.Equal((4, 75f, 32.5f), (game.Hook, game.HookUpdateCost, game.Thread));
        Assert.True(prefs.Get(Title.Thread, 1)!.IsAdUnlocked());
        var shark = Assert.Single(fishes.FishesPerDistances);
        Assert.Equal(("Shark", 1f, 0.3f, 0.5f, 1500.0, 2.0), (shark.fishId, shark.step, shark.minSetpDuration, shark.maxSetpDuration, shark.money.ToDouble(), shark.diamonds.ToDouble()));
        Assert.Equal((10f, 90f, 1, 3, 0.5f, 0.6f), (shark.minDistance, shark.maxDistance, shark.minAmount, shark.maxAmount, shark.chanceToShow, shark.backMoveDelay));
        Assert.Equal(4f, fishes.DiamondsAverage);
        Assert.Equal(1, fishRecords);
        Assert.Equal(0.4f, interstitial);
    }

    [Fact]
    public void TheShippedDocumentAppliesWithEveryKindDrawnAndPlayableLevels()
    {
        handler.Apply(DefaultGameSettings.Text);
        Assert.True(game.Hook > 0 && game.Thread > 0 && game.ThrowSpeedPerMeter > 0 && game.PullSpeedPerMeter > 0);
        Assert.True(game.DistanceColors.Length >= 2);
        Assert.All(fishes.FishesPerDistances, k => Assert.Contains(k.fishId, Deepcast.Game.Scene.Art.FishArt.Ids));
        Assert.Equal(fishes.FishesPerDistances.Length, fishRecords);
        // Together with the check that each id is a known drawing, equal counts mean that the
        // kinds and the drawings match exactly, with none left over on either side.
        Assert.Equal(Deepcast.Game.Scene.Art.FishArt.Ids.Count, fishes.FishesPerDistances.Select(k => k.fishId).Distinct().Count());
    }

    /// <summary>
    /// Cutting toward zero differs from rounding down for negative numbers: -1.5 gives -1, not -2.
    /// A null counts as 0.
    /// </summary>
    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-1.5", -1)]
    [InlineData("\"3\"", 3)]
    [InlineData("null", 0)]
    public void FishCountsAreTruncatedTowardZero(string minAmount, int expected)
    {
        handler.Apply(Document(d => Fish(d)[0]["minAmount"] = JToken.Parse(minAmount)));
        Assert.Equal(expected, fishes.FishesPerDistances[0].minAmount);
    }

    [Theory]
    [InlineData("\"\"", 7f)]
    [InlineData("3.7", 3f)]
    [InlineData("\"2\"", 2f)]
    public void AnEmptyAverageLeavesTheDiamondAverageElseItIsTruncated(string average, float expected)
    {
        // A value that the document does not bring, so an empty average shows by leaving the 7 in
        // place.
        fishes.DiamondsAverage = 7f;
        handler.Apply(Document(d =>
        {
            // Every fish loses its average first; otherwise another entry of the shipped document
            // could set the value and hide what the first one does.
            foreach (var fish in Fish(d))
            {
                ((JObject)fish).Remove("Average");
            }

            Fish(d)[0]["Average"] = JToken.Parse(average);
        }));
        Assert.Equal(expected, fishes.DiamondsAverage);
    }

    /// <summary>
    /// Suffixes are expanded, so "250K" gives 250000. What cannot be read as an amount, the number
    /// 1e20 included, becomes 0 without an error.
    /// </summary>
    [Theory]
    [InlineData("\"250K\"", 250_000.0)]
    [InlineData("1e20", 0.0)]
    [InlineData("\"lots\"", 0.0)]
    [InlineData("1200", 1200.0)]
    public void AmountsParseAsAmountsAndUnreadableOnesAreZero(string max, double expected)
    {
        handler.Apply(Document(d => d["settings"]!["redeem"]!["max"] = JToken.Parse(max)));
        Assert.Equal(expected, game.MaxRedeem.ToDouble(), 3);
    }

    [Fact]
    public void AnEnergyCapThatIsNotAWholeNumberLosesTheWholeDocument()
    {
        game.MaxEnergy = 4;
        // Unlike a fish count, the cap is not cut to 10: the fraction raises an error. The old cap
        // of 4 stays and no fish is stored, so nothing after it was applied.
        var error = Assert.Throws<SettingsFormatException>(() => handler.Apply(Document(d => d["settings"]!["energy"]!["max"] = 10.5)));
        Assert.Equal("settings.energy.max", error.Path);
        Assert.Equal(4, game.MaxEnergy);
        Assert.Empty(fishes.FishesPerDistances);
    }

    /// <summary>
    /// Each row holds the full path expected in the error and the key to remove, which must be the
    /// path's last part.
    /// </summary>
    public static TheoryData<string, string> BrokenDocuments => new()
    {
        { "settings.lure", "lure" },
        { "settings.data.Fishes props[2].money", "money" },
        { "settings.seaColors[1].distance", "distance" },
    };

    [Theory]
    [MemberData(nameof(BrokenDocuments))]
    public void AMissingKeyIsReportedWithItsPathAndStopsThere(string path, string key)
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        // Drops the last part to find the object that holds the key: "settings.data.Fishes
        // props[2].money" leaves "settings.data.Fishes props[2]".
        var parentPath = path[..path.LastIndexOf('.')];
        var parent = (JObject)document.SelectToken(ToJsonPath(parentPath))!;
        parent.Remove(key);
        var error = Assert.Throws<SettingsFormatException>(() => handler.Apply(document));
        Assert.Equal(path, error.Path);
        Assert.Contains(path, error.Message);
    }

    [Fact]
    public void SuccessGivenAsTextFails()
    {
        // Here only a JSON boolean will do. The request channel's own success check is looser and
        // takes the text as well.
        var error = Assert.Throws<SettingsFormatException>(() => handler.Apply(Document(d => d["success"] = "true")));
        Assert.Equal("success", error.Path);
    }

    [Fact]
    public void ADocumentThatIsNotASuccessChangesNothing()
    {
        // A refusal is no format error: Apply returns without throwing, and the managers keep the
        // values they started with.
        handler.Apply(Document(d => d["success"] = false));
        Assert.Equal(0, game.MaxEnergy);
        Assert.Equal(0, fishRecords);
    }

    [Fact]
    public void AnUnreadableColourIsSkippedAndTheOtherStopsKeepTheirOrder()
    {
        var document = Document(d => d["settings"]!["seaColors"]![1]!["color"] = "sea green");
        // The expected distances are taken from the document itself, without the entry at index 1,
        // so the test does not depend on how many stops are shipped.
        var kept = document["settings"]!["seaColors"]!.Where((_, i) => i != 1).Select(s => (float)s["distance"]!);
        handler.Apply(document);
        Assert.Equal(kept, game.DistanceColors.Select(c => c.distance));
        Assert.True(logs.Contains(LogLevel.Warning, "sea green"));
    }

    [Fact]
    public void AnEmptyFishListStoresNoKindsAndRaisesNothing()
    {
        handler.Apply(Document(d => d["settings"]!["data"]!["Fishes props"] = new JArray()));
        Assert.Empty(fishes.FishesPerDistances);
        Assert.Equal(0, fishRecords);
        // The ad chance does not hang on the fish list: the shipped 0.25 still arrives when there
        // is no kind to report.
        Assert.Equal(0.25f, interstitial);
    }

    [Fact]
    public void ASecondDocumentReplacesTheTablesWholesale()
    {
        handler.Apply(DefaultGameSettings.Text);
        // The second document has shorter tables than the first. Merging instead of replacing
        // would leave old colours or the removed fish behind, and the counts below would be too
        // high.
        handler.Apply(Document(d =>
        {
            d["settings"]!["data"]!["Hook Amounts"] = JArray.Parse("""[{ "Level": 1, "Amount": 9, "Price": 1 }]""");
            d["settings"]!["seaColors"] = JArray.Parse("""[{ "color": "#000000", "distance": 0 }]""");
            Fish(d).RemoveAt(0);
        }));
        Assert.Equal(9, game.Hook);
        Assert.Single(game.DistanceColors);
        Assert.Equal(Fish(JObject.Parse(DefaultGameSettings.Text)).Count - 1, fishes.FishesPerDistances.Length);
    }

    /// <summary>
    /// Returns the array inside the document, not a copy, so changes made through it are part of
    /// what is applied.
    /// </summary>
    private static JArray Fish(JObject document) => (JArray)document["settings"]!["data"]!["Fishes props"]!;

    /// <summary>
    /// Parses the shipped text anew at each call, so a change made for one document does not show
    /// up in another.
    /// </summary>
    private static JObject Document(Action<JObject> change)
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        change(document);
        return document;
    }

    /// <summary>
    /// Rewrites an error path as a JSONPath for SelectToken. A part with a blank must be quoted,
    /// with its index kept outside the quotes: "settings.data.Fishes props[2]" becomes
    /// "$.settings.data.['Fishes props'][2]". Parts without a blank pass through unchanged.
    /// </summary>
    private static string ToJsonPath(string path) =>
        "$." + string.Join('.', path.Split('.').Select(p => p.Contains(' ') ? $"['{p[..(p.IndexOf('[') is var i and >= 0 ? i : p.Length)]}']{(p.Contains('[') ? p[p.IndexOf('[')..] : "")}" : p));

    /// <summary>
    /// xUnit makes a new instance for each test case and disposes it afterwards, so the scene
    /// entered in the constructor does not stay current for the next one.
    /// </summary>
    public void Dispose() => current.Dispose();
}
