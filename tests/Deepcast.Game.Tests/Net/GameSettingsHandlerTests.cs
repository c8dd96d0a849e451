using Deepcast.Engine;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Net;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

public sealed class GameSettingsHandlerTests : IDisposable
{
    private readonly MemoryLogSink logs = new();
    private readonly GameManager game;
    private readonly PrefsManager prefs;
    private readonly FishesManager fishes;
    private readonly GameSettingsHandler handler;
    private float? interstitial;
    private int fishRecords;

    public GameSettingsHandlerTests()
    {
        Singletons.ClearAll();
        var scene = new Engine.Scene(new ManualClock(), new RandomSource(1), new Log(logs), new MemoryKeyValueStore());
        var managers = scene.CreateObject("Managers");
        game = managers.AddComponent<GameManager>();
        prefs = managers.AddComponent<PrefsManager>();
        fishes = scene.CreateObject("Fishes").AddComponent<FishesManager>();
        handler = new GameSettingsHandler(game, prefs, fishes, scene.Log) { InterstitialChance = c => interstitial = c };
        handler.OnGetSettings.Add(() => fishRecords++);
    }

    [Fact]
    public void TheShippedDocumentFillsEveryTable()
    {
        handler.Apply(DefaultGameSettings.Text);
        Assert.Equal(10, game.MaxEnergy);
        Assert.Equal(60f, game.EnergyCoolDown);
        Assert.Equal(new BigAmount(5000), game.MaxRedeem);
        Assert.Equal(new BigAmount(25), game.GenerateRedeem);
        Assert.Equal(6f, game.RedeemCoolDown);
        Assert.True(game.ThrowSpeedPerMeter > 0f && game.PullSpeedPerMeter > 0f);
        Assert.Equal(5, game.DistanceColors.Length);
        Assert.Equal(Color.FromHex("#4FC3F7"), game.DistanceColors[0].Color);
        Assert.Equal(3, game.Hook);
        Assert.Equal(25f, game.Thread);
        Assert.Equal(60f, game.HookUpdateCost);
        Assert.Equal(11, fishes.FishesPerDistances.Length);
        Assert.Equal(11, fishRecords);
        Assert.Equal(1f, fishes.DiamondsAverage);
        Assert.Equal(0.25f, interstitial);
        var sardine = fishes.FishesPerDistances[0];
        Assert.Equal(("Sardine", 0.35f, 0.6f, 5, 10), (sardine.FishId, sardine.MinSetpDuration, sardine.MaxSetpDuration, sardine.MinAmount, sardine.MaxAmount));
    }

    [Theory]
    [InlineData("2.9", 2)]
    [InlineData("-1.5", -1)]
    [InlineData("\"3\"", 3)]
    [InlineData("null", 0)]
    public void FishCountsAreTruncatedTowardZero(string minAmount, int expected)
    {
        handler.Apply(Document(d => Fish(d)[0]["minAmount"] = JToken.Parse(minAmount)));
        Assert.Equal(expected, fishes.FishesPerDistances[0].MinAmount);
    }

    [Theory]
    [InlineData("\"\"", 7f)]
    [InlineData("3.7", 3f)]
    [InlineData("\"2\"", 2f)]
    public void AnEmptyAverageLeavesTheDiamondAverageElseItIsTruncated(string average, float expected)
    {
        fishes.DiamondsAverage = 7f;
        handler.Apply(Document(d =>
        {
            foreach (var fish in Fish(d))
            {
                ((JObject)fish).Remove("Average");
            }

            Fish(d)[0]["Average"] = JToken.Parse(average);
        }));
        Assert.Equal(expected, fishes.DiamondsAverage);
    }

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
        var error = Assert.Throws<SettingsFormatException>(() => handler.Apply(Document(d => d["settings"]!["energy"]!["max"] = 10.5)));
        Assert.Equal("settings.energy.max", error.Path);
        Assert.Equal(4, game.MaxEnergy);
        Assert.Empty(fishes.FishesPerDistances);
    }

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
        var error = Assert.Throws<SettingsFormatException>(() => handler.Apply(Document(d => d["success"] = "true")));
        Assert.Equal("success", error.Path);
    }

    [Fact]
    public void ADocumentThatIsNotASuccessChangesNothing()
    {
        handler.Apply(Document(d => d["success"] = false));
        Assert.Equal(0, game.MaxEnergy);
        Assert.Equal(0, fishRecords);
    }

    [Fact]
    public void AnUnreadableColourIsSkippedAndTheOtherStopsKeepTheirOrder()
    {
        handler.Apply(Document(d => d["settings"]!["seaColors"]![1]!["color"] = "sea green"));
        Assert.Equal([0f, 110f, 200f, 310f], game.DistanceColors.Select(c => c.Distance));
        Assert.True(logs.Contains(LogLevel.Warning, "sea green"));
    }

    [Fact]
    public void AnEmptyFishListStoresNoKindsAndRaisesNothing()
    {
        handler.Apply(Document(d => d["settings"]!["data"]!["Fishes props"] = new JArray()));
        Assert.Empty(fishes.FishesPerDistances);
        Assert.Equal(0, fishRecords);
        Assert.Equal(0.25f, interstitial);
    }

    [Fact]
    public void ASecondDocumentReplacesTheTablesWholesale()
    {
        handler.Apply(DefaultGameSettings.Text);
        handler.Apply(Document(d =>
        {
            d["settings"]!["data"]!["Hook Amounts"] = JArray.Parse("""[{ "Level": 1, "Amount": 9, "Price": 1 }]""");
            d["settings"]!["seaColors"] = JArray.Parse("""[{ "color": "#000000", "distance": 0 }]""");
            Fish(d).RemoveAt(0);
        }));
        Assert.Equal(9, game.Hook);
        Assert.Single(game.DistanceColors);
        Assert.Equal(10, fishes.FishesPerDistances.Length);
    }

    private static JArray Fish(JObject document) => (JArray)document["settings"]!["data"]!["Fishes props"]!;

    private static JObject Document(Action<JObject> change)
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        change(document);
        return document;
    }

    private static string ToJsonPath(string path) =>
        "$." + string.Join('.', path.Split('.').Select(p => p.Contains(' ') ? $"['{p[..(p.IndexOf('[') is var i and >= 0 ? i : p.Length)]}']{(p.Contains('[') ? p[p.IndexOf('[')..] : "")}" : p));

    public void Dispose() => Singletons.ClearAll();
}
