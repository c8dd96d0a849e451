using Deepcast.Engine.Rendering;


namespace Deepcast.Desktop.Drawing;

/// <summary>Which sprites have no see-through pixel at all, worked out once for each version of a sprite.</summary>
internal sealed class OpaqueSprites
{
    private readonly Dictionary<int, (int Version, bool Opaque)> known = [];

    /// <summary>True when every pixel of <paramref name="sprite"/> is fully opaque.</summary>
    public bool IsOpaque(Sprite sprite)
    {
        if (known.TryGetValue(sprite.Id, out var seen) && seen.Version == sprite.Version)
            return seen.Opaque;
        var pixels = sprite.Pixels;
        var opaque = true;
        for (var i = 3; i < pixels.Length && opaque; i += 4)
            opaque = pixels[i] == 255;
        known[sprite.Id] = (sprite.Version, opaque);
        return opaque;
    }
}
