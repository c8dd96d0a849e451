/*
 * Opens the album through a real scene and compares its entries with the store and the settings.
 * OpenAlbum builds a SceneWorld with the wanted stored values and settings, clicks through the
 * settings panel and waits for each fade, and Entry then picks one kind's entry from the HUD's
 * list. In the store a kind's id is the key and 1 means it was hooked, while its worth comes from
 * the settings document. Each test owns the world OpenAlbum returns and disposes it.
 */
using Deepcast.Engine.Storage;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Dive;
using Deepcast.Game.Tests.Scene;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The fish album opened from the settings: one entry per kind, locked until a fish of it was hooked.</summary>
public sealed class AlbumTests
{
    private static SceneWorld OpenAlbum(Action<MemoryKeyValueStore>? stored = null, string? settings = null)
    {
        var world = new SceneWorld(stored: stored, settings: settings);
        world.Frame();
        var hud = world.Game.Hud;
        world.Click(hud.SettingsButton.SceneObject);
        // The opacity group sits on the parent of the settings box, so the fade is read there. The
        // album button is clicked only once the panel is fully opaque.
        world.RunUntil(() => hud.SettingsBox.Transform.Parent!.SceneObject.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        world.Click(hud.AlbumButton.SceneObject);
        world.RunUntil(() => hud.Album.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        Assert.False(hud.SettingsBox.ActiveInHierarchy);
        return world;
    }

    /// <summary>
    /// Fails on a missing id as well as on one that two entries share.
    /// </summary>
    private static UnlockedFishManager Entry(SceneWorld world, string id) =>
        Assert.Single(world.Game.Hud.AlbumEntries, e => e.KindId == id);

    [Fact]
    public void EveryFishKindHasAnEntryAndTheDiamondNone()
    {
        using var world = OpenAlbum();
        var kinds = world.Game.FishKinds.Where(k => k != FishesManager.DiamondId).ToArray();

        // Both sides are sorted, so the order in the album does not matter but a missing or
        // doubled kind does.
        Assert.Equal(kinds.Order(), world.Game.Hud.AlbumEntries.Select(e => e.KindId!).Order());
        Assert.All(world.Game.Hud.AlbumEntries, e => Assert.True(e.SceneObject.ActiveInHierarchy));
    }

    [Fact]
    public void AHookedKindShowsItsFishAndWorthAndTheOthersStayLocked()
    {
        using var world = OpenAlbum(s =>
        {
            s.SetInt("Sardine", 1);
            // A stored 0 has to count as locked, just like a kind with no key.
            s.SetInt("Clownfish", 0);
        });

        var sardine = Entry(world, "Sardine");
        Assert.True(sardine.IsUnlocked);
        Assert.Equal("4", sardine.text!.Text);
        Assert.Same(world.Game.Art.Fish("Sardine"), sardine.fishImage!.Sprite);
        foreach (var id in new[] { "Clownfish", world.Game.Hud.AlbumEntries[^1].KindId! })
        {
            var locked = Entry(world, id);
            Assert.False(locked.IsUnlocked);
            Assert.Equal(UnlockedFishManager.LockedText, locked.text!.Text);
            Assert.Same(world.Game.Art.LockedFish, locked.fishImage!.Sprite);
        }
    }

    [Fact]
    public void AKindCaughtDuringTheRunUnlocksTheNextTimeTheAlbumOpens()
    {
        using var world = OpenAlbum();
        Assert.False(Entry(world, "Sardine").IsUnlocked);

        world.Store.SetInt("Sardine", 1);
        // Hiding and showing the album stands in for closing and reopening it; the entry is
        // checked again only after that.
        world.Game.Hud.Album.SetActive(false);
        world.Game.Hud.Album.SetActive(true);

        Assert.True(Entry(world, "Sardine").IsUnlocked);
    }

    [Fact]
    public void AnUnlockedKindMissingFromTheSettingsShowsItsFishWithQuestionMarks()
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        var kinds = (JArray)document["settings"]!["data"]!["Fishes props"]!;
        // ToList takes a copy of the matches first, because removing from the array while
        // enumerating it would throw.
        kinds.Where(k => (string?)k["id"] == "Sardine").ToList().ForEach(k => k.Remove());
        using var world = OpenAlbum(s => s.SetInt("Sardine", 1), document.ToString());

        var sardine = Entry(world, "Sardine");
        Assert.Same(world.Game.Art.Fish("Sardine"), sardine.fishImage!.Sprite);
        // The store decides the picture and the settings supply the worth, so an entry can be
        // unlocked and still have no number to show.
        Assert.Equal(UnlockedFishManager.LockedText, sardine.text!.Text);
    }
}
