using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Game.Scene;

/// <summary>
/// Specks drifting in the water ("marine snow"): a fixed set of faint dots that stay put in the world, so
/// the player feels the lure sink and rise past them. The specks' places repeat in tiles of
/// <see cref="Tile"/> all over the sea, and each speck shows in the tile around the camera, so a speck that
/// leaves the view comes back in at the opposite edge; above the water line none is shown.
/// </summary>
public sealed class SeaSpecks : Component
{
    private readonly List<SpriteDisplay> specks = [];

    // Where each speck was placed. Its shown place is always worked out from here: wrapping the shown place
    // itself, by a view whose size changes with every zoom, would put specks on top of each other a little
    // more with every throw, until they all lay in one row.
    private readonly List<Vector2> homes = [];

    /// <summary>The camera whose view the specks fill (scene value).</summary>
    public Camera? Camera { get; set; }

    /// <summary>Height of the water line; specks above it are hidden.</summary>
    public float SurfaceY { get; set; }

    /// <summary>Width and height of the tile the specks' places repeat in (scene value); at least the view's size.</summary>
    public Vector2 Tile { get; set; }

    /// <summary>Adds a speck drawn by <paramref name="display"/>, placed where it is now.</summary>
    public void AddSpeck(SpriteDisplay display)
    {
        specks.Add(display);
        var p = display.Transform.Position;
        homes.Add(new Vector2(p.X, p.Y));
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (Camera is null)
        {
            return;
        }

        var centre = Camera.Transform.Position;
        for (var i = 0; i < specks.Count; i++)
        {
            var speck = specks[i];
            var p = speck.Transform.Position;
            var x = Nearest(homes[i].X, centre.X, Tile.X);
            var y = Nearest(homes[i].Y, centre.Y, Tile.Y);
            if (x != p.X || y != p.Y)
            {
                speck.Transform.Position = new Vector3(x, y, p.Z);
            }

            var alpha = y < SurfaceY - 0.5f ? 0.45f : 0f;
            if (speck.Color.A != alpha)
            {
                speck.Color = speck.Color.WithAlpha(alpha);
            }
        }
    }

    /// <summary>The copy of <paramref name="home"/>, repeated every <paramref name="size"/>, nearest to <paramref name="centre"/>.</summary>
    private static float Nearest(float home, float centre, float size) =>
        size > 0f ? home + MathF.Round((centre - home) / size) * size : home;
}
