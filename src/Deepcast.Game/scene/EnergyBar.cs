using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Game.Scene;

/// <summary>
/// One energy icon per unit of the energy cap, the ones of the energy left bright and the rest dim. The cap
/// comes with the settings document and has no change event, so the bar checks it every frame and makes or
/// removes icons when it changed. The icons stay in one row, smaller for a large cap (a second row would
/// run into the button below); only below the smallest size does the grid wrap them.
/// </summary>
public sealed class EnergyBar : Component
{
    /// <summary>The smallest icon, in reference pixels, before icons wrap into a second row.</summary>
    public const float SmallestIcon = 8f;

    private readonly List<EnergyManager> icons = [];

    /// <summary>The picture of one icon (a scene value).</summary>
    public Sprite? icon;

    /// <summary>The icons shown now, in order.</summary>
    public IReadOnlyList<EnergyManager> Icons => icons;

    /// <summary>Fades each icon to bright or dim for the energy left.</summary>
    public void ShowEnergy()
    {
        var game = GameManager.Instance;
        Match(game.MaxEnergy);
        for (var i = 0; i < icons.Count; i++)
            icons[i].UpdateEnergy(i < game.Energy);
    }

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (GameManager.InstanceOrNone is { } game && game.MaxEnergy != icons.Count)
            ShowEnergy();
    }

    private void Match(int cap)
    {
        var wanted = Math.Max(0, cap);
        Fit(wanted);
        var energy = GameManager.Instance.Energy;
        while (icons.Count > wanted)
        {
            var last = icons[^1];
            icons.RemoveAt(icons.Count - 1);
            Scene.Destroy(last.SceneObject);
        }

        while (icons.Count < wanted)
        {
            var index = icons.Count;
            var image = UiFactory.Image(Transform, $"Energy{index}", icon, Vector2.Zero, Vector2.Zero);
            // A new icon starts where it belongs instead of fading from full.
            image.Color = image.Color.WithAlpha(index < energy ? EnergyManager.FullAlpha : EnergyManager.DimAlpha);
            icons.Add(image.SceneObject.AddComponent<EnergyManager>(e =>
            {
                e.activeEnergy = icon;
                e.deactiveEnergy = icon;
            }));
        }
    }

    /// <summary>Sizes the grid's cells so that <paramref name="count"/> icons share the row's width.</summary>
    private void Fit(int count)
    {
        if (SceneObject.GetComponent<GridLayout>() is not { } grid || SceneObject.GetComponent<RectBox>() is not { } box)
            return;
        var width = box.SizeDelta.X;
        var perRow = Math.Max(1, count);
        var size = (width - (perRow - 1) * grid.Spacing.X) / perRow;
        var full = box.SizeDelta.Y;
        size = Math.Clamp(size, SmallestIcon, full);
        grid.CellSize = new Vector2(size, size);
        grid.Columns = 0;
    }
}
