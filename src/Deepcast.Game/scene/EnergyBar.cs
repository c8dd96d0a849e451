using System.Numerics;
using Deepcast.Engine;
using Deepcast.Game.Core;

namespace Deepcast.Game.Scene;

/// <summary>
/// One energy icon per unit of the energy cap, the ones of the energy left bright and the rest dim. The cap
/// comes with the settings document and has no change event, so the bar checks it every frame and makes or
/// removes icons when it changed; its grid wraps them into rows.
/// </summary>
public sealed class EnergyBar : Component
{
    readonly List<EnergyManager> icons = [];

    /// <summary>The picture of one icon (a scene value).</summary>
    public Sprite? icon;

    /// <summary>The icons shown now, in order.</summary>
    public IReadOnlyList<EnergyManager> Icons => icons;

    /// <summary>Fades each icon to bright or dim for the energy left.</summary>
    public void ShowEnergy()
    {
        var game = GameManager.Instance!;
        Match(game.MaxEnergy);
        for (var i = 0; i < icons.Count; i++)
            icons[i].UpdateEnergy(i < game.Energy);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (GameManager.Instance is { } game && game.MaxEnergy != icons.Count)
            ShowEnergy();
    }

    void Match(int cap)
    {
        var wanted = Math.Max(0, cap);
        var energy = GameManager.Instance!.Energy;
        while (icons.Count > wanted)
        {
            var last = icons[^1];
            icons.RemoveAt(icons.Count - 1);
            Scene.Destroy(last.SceneObject);
        }

        while (icons.Count < wanted)
        {
            var index = icons.Count;
            var image = UiFactory.Image(Transform, $"Energy{index}", icon, Vector2.Zero, new Vector2(17, 17));
            // A new icon starts where it belongs instead of fading from full.
            image.Color = image.Color.WithAlpha(index < energy ? EnergyManager.FullAlpha : EnergyManager.DimAlpha);
            icons.Add(image.SceneObject.AddComponent<EnergyManager>(e =>
            {
                e.activeEnergy = icon;
                e.deactiveEnergy = icon;
            }));
        }
    }
}
