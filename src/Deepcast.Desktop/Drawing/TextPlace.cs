using System.Numerics;
using RayColor = Raylib_cs.Color;

namespace Deepcast.Desktop.Drawing;

/// <summary>A text's lines and where they go: the top of the first line, each line across by its width.</summary>
internal readonly record struct TextPlace(TextLayout Layout, Vector2 TopLeft, float Width, float Height, float FontPixels, float LineHeight,
    float Horizontal, float Top, RayColor Tint)
{
    public float LineX(TextLayout.Line line) => TopLeft.X + (Width - line.Width) * Horizontal;
}
