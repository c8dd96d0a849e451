using System.Numerics;
using System.Runtime.CompilerServices;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Ui;
using EngineImage = Deepcast.Engine.Ui.Image;
using RayColor = Raylib_cs.Color;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// Where a canvas's picture or text lands this frame: a picture's corners and colour, a text's lines laid out
/// and placed. Both the collecting of what a frame draws and the drawing of it ask here, so the two agree.
/// </summary>
internal sealed class ItemShapes(FontLibrary fonts)
{
    private readonly ConditionalWeakTable<TextLabel, TextLayout> layouts = new();

    /// <summary>
    /// The quad last placed, in world space: lower left, upper left, upper right, lower right. Also filled by
    /// <see cref="SpriteDisplay.TryGetWorldCorners"/> for sprites.
    /// </summary>
    public Vector3[] Corners { get; } = new Vector3[4];

    /// <summary>The corners (in <see cref="Corners"/>), colour and shown part of a picture; false when it shows nothing.</summary>
    public bool ImageQuad(EngineImage image, UiDrawItem item, out RayColor color, out UiRect part)
    {
        var tinted = RayColors.Multiply(image.Color, item.Tint);
        var alpha = tinted.A * item.Alpha;
        color = RayColors.ToRay(tinted, alpha);
        part = image.VisibleFraction();
        if (alpha <= 0f)
            return false;
        var rect = image.DrawRect();
        if (rect.Width == 0f || rect.Height == 0f || part.Width <= 0f || part.Height <= 0f)
            return false;
        var x0 = rect.X + part.X * rect.Width;
        var y0 = rect.Y + part.Y * rect.Height;
        var x1 = x0 + part.Width * rect.Width;
        var y1 = y0 + part.Height * rect.Height;
        SetCorners(image.Transform, x0, y0, x1, y1);
        return true;
    }

    /// <summary>Puts the rectangle from (x0, y0) to (x1, y1) of <paramref name="transform"/>'s space into <see cref="Corners"/>, in world space.</summary>
    public void SetCorners(Deepcast.Engine.Scenes.Transform transform, float x0, float y0, float x1, float y1)
    {
        var corners = Corners;
        corners[0] = new Vector3(x0, y0, 0f);
        corners[1] = new Vector3(x0, y1, 0f);
        corners[2] = new Vector3(x1, y1, 0f);
        corners[3] = new Vector3(x1, y0, 0f);
        WorldPoints.FromLocal(transform, corners);
    }

    /// <summary>Where and how a text is drawn this frame, its lines laid out; false when it shows nothing.</summary>
    public bool PlaceText(TextLabel label, UiDrawItem item, Projection projection, out TextPlace place)
    {
        place = default;
        if (label.Chars.IsEmpty)
            return false;
        var color = RayColors.Multiply(label.Color, item.Tint);
        var alpha = color.A * item.Alpha;
        if (alpha <= 0f)
            return false;
        var transform = label.Transform;
        var rect = label.Box.LocalRect;
        var origin = projection.Map(transform.LocalToWorld(Vector3.Zero));
        var up = projection.Map(transform.LocalToWorld(Vector3.UnitY));
        var pixelsPerUnit = Vector2.Distance(origin, up);
        var fontPixels = label.FontSize * pixelsPerUnit;
        if (fontPixels < 1f)
            return false;
        var topLeft = projection.Map(transform.LocalToWorld(new Vector3(rect.X, rect.Y + rect.Height, 0f)));
        var width = rect.Width * pixelsPerUnit;
        var height = rect.Height * pixelsPerUnit;

        fonts.NeedSize(fontPixels);
        var layout = layouts.GetOrCreateValue(label);
        layout.Update(label.Chars, label.TextVersion, fontPixels, width, label.WrapWords, fonts);
        var lineHeight = fontPixels * TextLayout.LineHeight;
        var blockHeight = layout.Count * lineHeight - (lineHeight - fontPixels);
        var (horizontal, vertical) = Placement(label.Alignment);
        place = new TextPlace(layout, topLeft, width, height, fontPixels, lineHeight, horizontal, topLeft.Y + (height - blockHeight) * vertical,
            RayColors.ToRay(color, alpha));
        return true;
    }

    private static (float Horizontal, float Vertical) Placement(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.Top => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.Left => (0f, 0.5f),
        TextAlignment.Center => (0.5f, 0.5f),
        TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };
}
