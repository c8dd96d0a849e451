/*
 * Checks the play records at two levels: CatchRecords on a bare in-memory store, and the whole
 * game writing and showing them. The long test shares one store between two worlds and disposes
 * the first before building the second, so what the settings and the album show must have come
 * through the store. While it plays it keeps its own tally of hooked ids and best money, and
 * compares the labels with that.
 */
using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Scene;

/// <summary>The records of play: counts per kind in the album and the stats line in the settings, kept across restarts.</summary>
public sealed class RecordsTests
{
    [Fact]
    public void Throws_fill_the_records_which_the_album_and_the_settings_show_after_a_restart()
    {
        var store = new MemoryKeyValueStore();
        var hooked = new List<string>();
        var best = BigAmount.Zero;
        using (var world = new SceneWorld(store: store))
        {
            var lure = LureManager.Instance;
            var diving = DivingManager.Instance;
            world.Frame();
            for (var throwNumber = 0; throwNumber < 2; throwNumber++)
            {
                world.Click(world.Game.Meter);
                world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
                // Swept across the sea like a player after the fish.
                for (var phase = 0f; diving.Phase != DivePhase.Surfacing && phase < 90f; phase += 0.05f)
                    world.Frame(new Vector2(270f + 230f * MathF.Sin(phase), 450f), down: true);
                // The catch is read as the lure surfaces, before TakeTheCatch collects it. The
                // sweep above moves x between 40 and 500 and gives up after 90 / 0.05 = 1800
                // frames, 30 seconds of game time.
                hooked.AddRange(lure.CatchedFishObjects.Select(f => f.GetComponent<FishManager>()!.Id));
                if (lure.CollectedMoney > best)
                    best = lure.CollectedMoney;
                world.RunUntil(() => world.Game.Meter.ActiveSelf, 15f, world.TakeTheCatch);
                world.Frame();
            }
        }
        // Diamonds are hooked like fish but left out of the fish count, so they are taken out of
        // the tally first.
        var fish = hooked.Where(id => id != FishesManager.DiamondId).ToList();
        Assert.NotEmpty(fish);

        using var again = new SceneWorld(store: store);
        again.Frame();
        again.Click(again.Game.Hud.SettingsButton.SceneObject);
        again.Frame();
        var stats = Label(again.Game.Hud.SettingsBox.Transform, "Stats");
        Assert.Equal($"2 throws, {fish.Count} fish caught, deepest throw 25m, best throw's money {best.WholeBelowThousand()}", stats.Text);

        again.RunUntil(() => again.Game.Hud.SettingsBox.Transform.Parent!.SceneObject.GetComponent<OpacityGroup>()!.Alpha >= 1f, 2f);
        again.Click(again.Game.Hud.AlbumButton.SceneObject);
        again.RunUntil(() => again.Game.Hud.Album.ActiveSelf, 2f);
        foreach (var entry in again.Game.Hud.AlbumEntries)
        {
            // Counted over both throws together: a kind hooked once in the first and twice in the
            // second must read CAUGHT 3.
            var caught = fish.Count(id => id == entry.KindId);
            var name = Label(entry.Transform, "Name").Text;
            var count = Label(entry.Transform, "Count").Text;
            if (caught == 0)
            {
                Assert.Equal(("", ""), (name, count));
                continue;
            }
            Assert.Equal((AlbumEntryDetails.KindName(entry.KindId!), $"CAUGHT {caught}"), (name, count));
            Assert.NotEqual(UnlockedFishManager.LockedText, Label(entry.Transform, "Money").Text);
        }
    }

    [Fact]
    public void A_throw_adds_its_fish_per_kind_leaves_diamonds_out_and_keeps_the_deepest_and_the_best_money()
    {
        var store = new MemoryKeyValueStore();
        // The bare kind id is the album's own flag. Setting it to 1 shows that counts are kept
        // apart from it: three Sardines recorded must read 3, not 4.
        store.SetInt("Sardine", 1);
        var records = new CatchRecords(store);
        records.RecordThrow(["Sardine", "Diamond", "Sardine", "BlueTang"], 24.9f, new BigAmount(120));
        records.RecordThrow(["Sardine"], 12f, new BigAmount(40));
        records.RecordThrow([], 60.5f, new BigAmount(1500));

        var read = new CatchRecords(store);
        Assert.Equal((3, 1, 0), (read.CountOf("Sardine"), read.CountOf("BlueTang"), read.CountOf("Diamond")));
        // The empty third throw still counts as a throw. Five things hooked less the diamond make
        // 4 fish, and 60.5 m reads as 60.
        Assert.Equal((3, 4, 60), (read.Throws, read.FishCaught, read.DeepestMeters));
        Assert.Equal(1500.0, read.BestThrowMoney.ToDouble());
        // The album's flag of a kind keeps its meaning beside the count.
        Assert.Equal(1, store.GetInt("Sardine"));
        Assert.Equal("3 throws, 4 fish caught, deepest throw 60m, best throw's money 1.50K", read.StatsText());
    }

    /// <summary>
    /// Below a thousand the fraction is cut, not rounded: 999.99 reads 999, not 1000. The larger
    /// amount is given in thousands with two decimals.
    /// </summary>
    [Theory]
    [InlineData(111.332147315145, "111")]
    [InlineData(999.99, "999")]
    [InlineData(1234.5, "1.23K")]
    public void The_best_throws_money_reads_as_the_collection_shows_it_without_the_power_bonus_digits(double money, string shown)
    {
        var records = new CatchRecords(new MemoryKeyValueStore());
        records.RecordThrow(["Sardine"], 25f, new BigAmount(money));
        Assert.EndsWith($"best throw's money {shown}", records.StatsText(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Sardine", "Sardine")]
    [InlineData("BlueTang", "Blue Tang")]
    [InlineData("Anglerfish", "Anglerfish")]
    [InlineData("DeepSeaDevil", "Deep Sea Devil")]
    public void A_kind_id_reads_as_words(string id, string name) => Assert.Equal(name, AlbumEntryDetails.KindName(id));

    /// <summary>
    /// Single throws when no object, or more than one, below the root has the name, so a missing or
    /// doubled label fails here instead of giving the wrong text.
    /// </summary>
    private static TextLabel Label(Transform root, string name) =>
        Descendants(root).Single(t => t.SceneObject.Name == name).SceneObject.GetComponent<TextLabel>()!;

    /// <summary>
    /// Walks depth first and yields the root itself before its children, so a label on the root is
    /// found too.
    /// </summary>
    private static IEnumerable<Transform> Descendants(Transform root)
    {
        yield return root;
        foreach (var child in root.Children)
        {
            foreach (var below in Descendants(child))
                yield return below;
        }
    }
}
