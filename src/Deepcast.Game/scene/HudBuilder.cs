using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Core;

namespace Deepcast.Game.Scene;

/// <summary>
/// The HUD: money and diamonds at the top left, energy with its refill countdown at the top right, and the
/// depth of the lure at the bottom during a throw.
/// </summary>
internal static class HudBuilder
{
    /// <summary>Builds the HUD under <paramref name="canvas"/>.</summary>
    public static HudLabels Create(Canvas canvas, SceneArt art)
    {
        var top = new Vector2(0f, 1f);
        var wallet = UiFactory.Image(canvas.Transform, "Wallet", art.Panel, new Vector2(125, -56), new Vector2(220, 92), top);
        UiFactory.Image(wallet.Transform, "Coin", art.Coin, new Vector2(-78, 18), new Vector2(30, 30));
        var money = UiFactory.Label(wallet.Transform, "Money", "0", new Vector2(18, 18), new Vector2(150, 34), 30,
            SceneLayout.Colors.Gold, TextAlignment.Left);
        UiFactory.Image(wallet.Transform, "Gem", art.DiamondIcon, new Vector2(-78, -20), new Vector2(28, 26));
        var diamonds = UiFactory.Label(wallet.Transform, "Diamonds", "0", new Vector2(18, -20), new Vector2(150, 34), 26,
            SceneLayout.Colors.Diamond, TextAlignment.Left);

        var energyPanel = UiFactory.Image(canvas.Transform, "EnergyPanel", art.Panel, new Vector2(-115, -56), new Vector2(200, 92),
            new Vector2(1f, 1f));
        UiFactory.Image(energyPanel.Transform, "EnergyIcon", art.Energy, new Vector2(-66, 10), new Vector2(44, 44));
        var energyCount = UiFactory.Label(energyPanel.Transform, "EnergyCount", "", new Vector2(24, 16), new Vector2(120, 34), 30,
            SceneLayout.Colors.Text, TextAlignment.Left);
        var countdown = UiFactory.Label(energyPanel.Transform, "EnergyTimer", "", new Vector2(24, -22), new Vector2(120, 28), 22,
            new Color(0.75f, 0.9f, 1f), TextAlignment.Left);

        // The depth takes the meter's place at the bottom while the meter is hidden during a throw.
        var depth = UiFactory.Label(canvas.Transform, "Depth", "", new Vector2(0, 90), new Vector2(240, 64), 52,
            SceneLayout.Colors.Text, anchor: new Vector2(0.5f, 0f));
        depth.SceneObject.SetActive(false);

        // One small bolt per energy unit under the panel: full ones bright, spent ones dim.
        var icons = new List<EnergyManager>();
        for (var i = 0; i < SceneLayout.StartEnergy; i++)
        {
            var icon = UiFactory.Image(canvas.Transform, $"Energy{i}", art.Energy, new Vector2(-115 - 85.5f + i * 19f, -116), new Vector2(17, 17),
                new Vector2(1f, 1f));
            icons.Add(icon.SceneObject.AddComponent<EnergyManager>(e =>
            {
                e.activeEnergy = art.Energy;
                e.deactiveEnergy = art.Energy;
            }));
        }

        var hookFull = UiFactory.Label(canvas.Transform, "HookFull", "HOOK FULL!", new Vector2(0, 60), new Vector2(400, 64), 48,
            SceneLayout.Colors.Gold);
        var hookFullFade = hookFull.SceneObject.AddComponent<OpacityGroup>(g => g.Alpha = 0f);

        var energies = canvas.SceneObject.AddComponent<EnergiesManager>(e =>
        {
            e.energyCounter = energyCount;
            e.energyTimer = countdown;
        });
        return canvas.SceneObject.AddComponent<HudLabels>(h =>
        {
            h.Money = money;
            h.Diamonds = diamonds;
            h.Depth = depth;
            h.HookFull = hookFullFade;
            h.EnergyIcons = icons;
            h.Energies = energies;
        });
    }
}
