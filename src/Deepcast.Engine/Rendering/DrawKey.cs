using System.Numerics;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// What one drawable puts on the screen this frame: its picture, its corners in window pixels and its colours
/// (packed RGBA), with the part of the play area the box around its corners covers. Two equal keys draw the
/// same pixels.
/// </summary>
public readonly record struct DrawKey(long Picture, Vector2 A, Vector2 B, Vector2 C, Vector2 D, uint Colors, uint MoreColors, float Area)
{
    /// <summary>A drawable that puts nothing on the screen.</summary>
    public static DrawKey Nothing => default;
}
