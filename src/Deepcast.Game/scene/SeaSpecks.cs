using System.Numerics;
using Deepcast.Engine;

namespace Deepcast.Game.Scene;

/// <summary>
/// Specks drifting in the water ("marine snow"): a fixed set of faint dots that stay put in the world, so
/// the player feels the lure sink and rise past them. A speck that leaves the view comes back in at the
/// opposite edge; above the water line none is shown.
/// </summary>
public sealed class SeaSpecks : Component
{
    private readonly List<SpriteDisplay> specks = [];

    /// <summary>The camera whose view the specks fill (scene value).</summary>
    public Camera? Camera { get; set; }

    /// <summary>Height of the water line; specks above it are hidden.</summary>
    public float SurfaceY { get; set; }

    /// <summary>Adds a speck drawn by <paramref name="display"/> at its current place.</summary>
    public void AddSpeck(SpriteDisplay display) => specks.Add(display);

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (Camera is null)
        {
            return;
        }

        var centre = Camera.Transform.Position;
        var height = 2f * Camera.OrthographicSize;
        var width = 2f * Camera.HalfWidth;
        foreach (var speck in specks)
        {
            var p = speck.Transform.Position;
            var x = Wrap(p.X, centre.X, width);
            var y = Wrap(p.Y, centre.Y, height);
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

    /// <summary>Brings <paramref name="value"/> into the span of <paramref name="size"/> around <paramref name="centre"/>.</summary>
    private static float Wrap(float value, float centre, float size)
    {
        var offset = value - (centre - size / 2f);
        if (offset >= 0f && offset < size)
        {
            return value;
        }

        offset -= MathF.Floor(offset / size) * size;
        return centre - size / 2f + offset;
    }
}
