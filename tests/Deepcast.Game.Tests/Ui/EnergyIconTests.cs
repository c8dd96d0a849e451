/*
 * Checks that the row of energy icons has one icon per unit of the cap, whether the cap comes with
 * the settings document or changes while the game runs. WithEnergyCap edits the default document
 * for the first case; the second sets MaxEnergy on GameManager and needs one more frame before the
 * icons follow.
 */
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Scene;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The energy icons follow the energy cap of the settings, not the starting energy.</summary>
public sealed class EnergyIconTests
{
    private static string WithEnergyCap(int max)
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        document["settings"]!["energy"]!["max"] = max;
        return document.ToString();
    }

    private static float Alpha(EnergyManager icon) => icon.SceneObject.GetComponent<Image>()!.Color.A;

    [Fact]
    public void ACapAboveTheStartingEnergyShowsAnIconPerUnitOfTheCapAndTheSpentOnesDim()
    {
        using var world = new SceneWorld(settings: WithEnergyCap(12));
        world.Frame();
        world.Scene.RunFrames(30);

        var icons = world.Game.Hud.EnergyIcons.Icons;
        Assert.Equal(12, icons.Count);
        Assert.Equal("10/12", world.Game.Hud.Energies.energyCounter!.Text);
        // With 10 energy of 12, icons 0 to 9 are full and icons 10 and 11 are dim.
        Assert.All(icons.Take(10), i => Assert.Equal(EnergyManager.FullAlpha, Alpha(i)));
        Assert.All(icons.Skip(10), i => Assert.Equal(EnergyManager.DimAlpha, Alpha(i)));
        // Still one row under the energy panel, of smaller icons.
        Assert.Equal(icons[0].Transform.Position.Y, icons[11].Transform.Position.Y, 3);
        Assert.True(icons[11].Transform.Position.X > icons[10].Transform.Position.X);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(5)]
    [InlineData(0)]
    public void ANewCapFromALaterDocumentChangesTheIconsOnTheNextFrame(int cap)
    {
        using var world = new SceneWorld();
        world.Frame();

        GameManager.Instance.MaxEnergy = cap;
        world.Frame();

        Assert.Equal(cap, world.Game.Hud.EnergyIcons.Icons.Count);
        // Destroyed icons may still be listed as children, so they are left out. Counting children
        // as well as the list catches surplus icons left in the scene when the cap shrinks.
        Assert.Equal(cap, world.Game.Hud.EnergyIcons.SceneObject.Transform.Children.Count(c => !c.SceneObject.IsDestroyed));
    }
}
