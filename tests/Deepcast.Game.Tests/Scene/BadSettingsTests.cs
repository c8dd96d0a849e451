/*
 * Starts whole games from spoiled settings and checks that play goes on. Apart from the unreadable
 * text, each test changes one spot of the shipped document through Document, starts a SceneWorld
 * with the result, looks for the warning and runs PlayOneThrow, which fails on any logged error. A
 * bad entry must therefore end as a warning and no worse. The managers are reached through their
 * static Instance, so they are read only after the world has been built.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Scene;

/// <summary>Settings documents that would spoil a throw: the throw still plays and the log says what was left out.</summary>
public sealed class BadSettingsTests
{
    [Fact]
    public void AKindWithoutATemplateIsLeftOutAndTheThrowPlays()
    {
        using var world = new SceneWorld(settings: Document(d =>
        {
            // A clone, so the new id does not rename the shipped kind. It goes in front of the
            // good entries, so a reader that gave up at the first bad one would lose them all and
            // fail the count below.
            var kraken = (JObject)Fish(d)[0].DeepClone();
            kraken["id"] = "Kraken";
            Fish(d).Insert(0, kraken);
        }));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "\"Kraken\" has no fish template and is skipped"));
        Assert.DoesNotContain(FishesManager.Instance.FishesPerDistances, k => k.fishId == "Kraken");
        Assert.Equal(Fish(JObject.Parse(DefaultGameSettings.Text)).Count, FishesManager.Instance.FishesPerDistances.Length);
        PlayOneThrow(world);
    }

    [Fact]
    public void AnEmptyFishListGivesAnEmptySeaAndTheMeterSweepsAgain()
    {
        using var world = new SceneWorld(settings: Document(d => d["settings"]!["data"]!["Fishes props"] = new JArray()));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "No fish kinds"));
        PlayOneThrow(world);
        // With no fish there is no catch to sell, so the throw must earn nothing.
        Assert.Equal(0.0, GameManager.Instance.Money.ToDouble());
        Assert.Equal(0, FishesManager.Instance.Transform.ChildCount);
    }

    [Fact]
    public void StopsOutOfOrderAreLeftOutAndTheSeaStillDarkens()
    {
        using var world = new SceneWorld(settings: Document(d =>
            ((JArray)d["settings"]!["seaColors"]!).Insert(2, JObject.Parse("""{ "color": "#FF0000", "distance": 20 }"""))));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Sea colour stop 2 at 20 m skipped"));
        // The expected distances are read from the shipped text, so the test keeps up when the
        // stops there change.
        var shipped = JObject.Parse(DefaultGameSettings.Text)["settings"]!["seaColors"]!.Select(s => (float)s["distance"]!);
        Assert.Equal(shipped, GameManager.Instance.DistanceColors.Select(c => c.distance));
        var colours = PlayOneThrow(world);
        // The inserted stop is pure red; a frame with more red than blue would mean it had got
        // into the blend.
        Assert.DoesNotContain(colours, c => c.R > c.B);
    }

    [Fact]
    public void ASingleStopKeepsTheSurfaceColourForTheWholeThrow()
    {
        using var world = new SceneWorld(settings: Document(d =>
            d["settings"]!["seaColors"] = JArray.Parse("""[{ "color": "#336699", "distance": 0 }]""")));
        Assert.True(world.Logs.Contains(LogLevel.Warning, "Only one sea colour stop"));
        var colours = PlayOneThrow(world);
        // Compared exactly on every collected frame: with a single stop there is nothing to blend
        // toward.
        Assert.All(colours, c => Assert.Equal(Color.FromHex("#336699"), c));
    }

    [Fact]
    public void WithoutALineDepthTheThrowEndsAtOnceAndTheMeterSweepsAgain()
    {
        using var world = new SceneWorld(settings: Document(d => d["settings"]!["data"]!["Line Depth"] = new JArray()));
        Assert.Equal(0f, GameManager.Instance.Thread);
        PlayOneThrow(world);
        Assert.True(world.Logs.Contains(LogLevel.Warning, "The throw ends at once"));
        // The throw still costs its one energy, although the line has no length.
        Assert.Equal(SceneLayout.StartEnergy - 1, GameManager.Instance.Energy);
        Assert.Equal(SceneLayout.DivingStartY, world.Game.DivingObject.Transform.Position.Y, 3);
        // The fish stay as children of the manager after the throw, but inactive.
        Assert.All(FishesManager.Instance.Transform.Children, f => Assert.False(f.SceneObject.ActiveSelf));
    }

    [Fact]
    public void AnUnreadableDocumentIsLoggedAndTheGameStillStarts()
    {
        using var world = new SceneWorld(settings: "{ not json");
        Assert.True(world.Logs.Contains(LogLevel.Error, "The settings document could not be applied"));
        world.Frame();
        Assert.True(GameManager.Instance.IsPlaying);
    }

    /// <summary>
    /// Clicks the meter, takes the catch on the collection screen and runs until the meter sweeps again; returns
    /// the sea colours seen on the way. No errors are logged.
    /// </summary>
    private static List<Color> PlayOneThrow(SceneWorld world)
    {
        var diving = DivingManager.Instance;
        world.Frame();
        world.Click(world.Game.Meter);
        // The meter still shows for a while after the click. Without waiting for the dive to
        // begin, the next wait could end at once and no throw would be played.
        world.RunUntil(() => diving.Phase != DivePhase.Idle, 3f);
        var colours = new List<Color>();
        // The callback runs during the wait: it records the background colour and takes the catch,
        // without which the meter would not come back.
        world.RunUntil(() => world.Game.Meter.ActiveSelf, 40f, () =>
        {
            colours.Add(world.Game.Camera.BackgroundColor);
            world.TakeTheCatch();
        });
        Assert.Equal(DivePhase.Idle, diving.Phase);
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
        return colours;
    }

    /// <summary>
    /// Returns the live array inside the document, so inserting into it changes the document
    /// itself.
    /// </summary>
    private static JArray Fish(JObject document) => (JArray)document["settings"]!["data"]!["Fishes props"]!;

    /// <summary>
    /// Parses the shipped text anew on each call, so no change leaks into another test, and returns
    /// text so the game's own reading of settings is covered too.
    /// </summary>
    private static string Document(Action<JObject> change)
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        change(document);
        return document.ToString();
    }
}
