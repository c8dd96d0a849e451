using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// Shows a <see cref="Sprite"/> at its object's place in the world, turned and scaled with it, tinted by
/// <see cref="Color"/> (whose alpha is the opacity). Drawn back to front by <see cref="SortingLayer"/>, then
/// <see cref="SortingOrder"/>, then farther z first, then the order the displays appeared.
/// </summary>
public sealed class SpriteDisplay : Component, IWorldDrawable
{
    /// <summary>The picture; none draws nothing.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Multiplies the picture's colours; alpha is the opacity.</summary>
    public Color Color { get; set; } = Color.White;

    /// <inheritdoc/>
    public int SortingLayer { get; set; }

    /// <inheritdoc/>
    public int SortingOrder { get; set; }

    /// <summary>Mirror the picture left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirror the picture top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <inheritdoc/>
    public long Sequence { get; private set; }

    /// <inheritdoc/>
    public float Depth => Transform.Position.Z;

    /// <summary>
    /// Writes the picture's four corners in the world (bottom left, top left, top right, bottom right) into
    /// <paramref name="corners"/>; false without a sprite.
    /// </summary>
    public bool TryGetWorldCorners(Span<Vector3> corners)
    {
        if (Sprite is not { } sprite)
            return false;
        var size = sprite.WorldSize;
        var min = -sprite.Pivot * size;
        var max = min + size;
        corners[0] = new Vector3(min.X, min.Y, 0f);
        corners[1] = new Vector3(min.X, max.Y, 0f);
        corners[2] = new Vector3(max.X, max.Y, 0f);
        corners[3] = new Vector3(max.X, min.Y, 0f);
        WorldPoints.FromLocal(Transform, corners[..4]);
        return true;
    }

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        var registry = Scene.Rendering;
        Sequence = registry.NextSequence();
        registry.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Scene.Rendering.Remove(this);
}
