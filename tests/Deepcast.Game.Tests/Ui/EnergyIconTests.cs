using Deepcast.Engine;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Scene;
using Deepcast.Protocol;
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
        Assert.All(icons.Take(10), i => Assert.Equal(EnergyManager.FullAlpha, Alpha(i)));
        Assert.All(icons.Skip(10), i => Assert.Equal(EnergyManager.DimAlpha, Alpha(i)));
        // Two rows of the grid: the eleventh icon starts the second one under the first.
        Assert.True(icons[10].Transform.Position.Y < icons[0].Transform.Position.Y);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(5)]
    [InlineData(0)]
    public void ANewCapFromALaterDocumentChangesTheIconsOnTheNextFrame(int cap)
    {
        using var world = new SceneWorld();
        world.Frame();

        GameManager.Instance!.MaxEnergy = cap;
        world.Frame();

        Assert.Equal(cap, world.Game.Hud.EnergyIcons.Icons.Count);
        Assert.Equal(cap, world.Game.Hud.EnergyIcons.SceneObject.Transform.Children.Count(c => !c.SceneObject.IsDestroyed));
    }
}
