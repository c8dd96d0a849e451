using System.Numerics;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Ui;
using Raylib_cs;
using EngineImage = Deepcast.Engine.Ui.Image;
using RayColor = Raylib_cs.Color;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// Hands the world's sprites and lines and the canvases' pictures and texts to Raylib as quads and text
/// lines, cut to the play area, and counts the quads and the pixels they fill (for the long-frame report).
/// Where the drawing goes (the screen or a texture, and the box it is cut to) is the caller's choice.
/// </summary>
internal sealed class QuadPainter(FontLibrary fonts, ItemShapes shapes, FrameContents contents) : IDisposable
{
    private static readonly RayColor BarColor = new(0, 0, 0, 255);

    /// <summary>Bounds that cut nothing.</summary>
    private static readonly PixelBox Everywhere = new(-1_000_000, -1_000_000, 1_000_000, 1_000_000);

    private readonly TextureCache textures = new();
    private readonly ImagePart[] imageParts = new ImagePart[EngineImage.MaxParts];
    private readonly ClipVertex[] clipped = new ClipVertex[QuadClip.MaxVertices];
    private readonly ClipVertex[] clipScratch = new ClipVertex[QuadClip.MaxVertices];
    private Letterbox viewport;
    private PixelBox clip;

    /// <summary>Sprites uploaded to the GPU so far.</summary>
    public int Uploads => textures.Uploads;

    /// <summary>Quads, lines and text lines drawn since <see cref="BeginFrame"/>.</summary>
    public int Quads { get; private set; }

    /// <summary>Pixels covered by what was drawn since <see cref="BeginFrame"/> (texts by their lines' boxes), cut to where the drawing went.</summary>
    public double FilledPixels { get; private set; }

    /// <summary>Starts a frame in the play area <paramref name="playArea"/>: the counts start again.</summary>
    public void BeginFrame(Letterbox playArea)
    {
        viewport = playArea;
        Quads = 0;
        FilledPixels = 0;
    }

    /// <summary>Says that the drawing is cut to <paramref name="box"/> (window pixels) from now on, for counting what it fills.</summary>
    public void CutTo(PixelBox box) => clip = box;

    /// <summary>Limits the drawing onto the screen to <paramref name="box"/> (window pixels).</summary>
    public void ClipScreen(PixelBox box)
    {
        Raylib.BeginScissorMode(box.Left, box.Top, box.Width, box.Height);
        clip = box;
    }

    /// <summary>Counts a copy of a texture over the box the drawing is cut to.</summary>
    public void CountCopy() => Filled(clip.Area);

    /// <summary>The black bars beside or above and below the play area, when the window's shape leaves any.</summary>
    public static void DrawBars(Letterbox viewport)
    {
        var width = Raylib.GetScreenWidth();
        var height = Raylib.GetScreenHeight();
        if (viewport.X > 0)
        {
            Raylib.DrawRectangle(0, 0, viewport.X, height, BarColor);
            Raylib.DrawRectangle(viewport.X + viewport.Width, 0, width - viewport.X - viewport.Width, height, BarColor);
        }
        if (viewport.Y > 0)
        {
            Raylib.DrawRectangle(0, 0, width, viewport.Y, BarColor);
            Raylib.DrawRectangle(0, viewport.Y + viewport.Height, width, height - viewport.Y - viewport.Height, BarColor);
        }
    }

    public void DrawWorld(IWorldDrawable drawable, Projection projection)
    {
        switch (drawable)
        {
            case SpriteDisplay sprite:
                DrawSprite(sprite, projection);
                break;
            case LineDisplay line:
                DrawLine(line, projection);
                break;
            case Canvas canvas:
                DrawCanvas(canvas, projection);
                break;
        }
    }

    /// <summary>Draws a canvas's pictures and texts from its item <paramref name="first"/> on.</summary>
    public void DrawCanvas(Canvas canvas, Projection projection, int first = 0)
    {
        if (!contents.TryGetItems(canvas, out var items))
            return;
        for (var i = first; i < items.Count; i++)
            DrawItem(items[i], projection);
    }

    public void DrawItem(UiDrawItem item, Projection projection)
    {
        if (item.Alpha <= 0f)
            return;
        switch (item.Graphic)
        {
            case EngineImage image:
                DrawImage(image, item, projection);
                break;
            case TextLabel label:
                DrawText(label, item, projection);
                break;
        }
    }

    private void DrawSprite(SpriteDisplay display, Projection projection)
    {
        if (display.Sprite is not { } sprite || !display.TryGetWorldCorners(shapes.Corners))
            return;
        var alpha = display.Color.A * OpacityGroup.EffectiveAlpha(display.Transform);
        if (alpha <= 0f)
            return;
        var texture = textures.Get(sprite);
        float u0 = 0f, u1 = 1f, vTop = 0f, vBottom = 1f;
        if (display.FlipX)
            (u0, u1) = (u1, u0);
        if (display.FlipY)
            (vTop, vBottom) = (vBottom, vTop);
        Quad(texture.Id, projection, u0, u1, vTop, vBottom, RayColors.ToRay(display.Color, alpha));
    }

    private void DrawLine(LineDisplay line, Projection projection)
    {
        var alpha = OpacityGroup.EffectiveAlpha(line.Transform);
        var start = projection.Map(line.Start);
        var end = projection.Map(line.End);
        var along = end - start;
        var length = along.Length();
        if (length <= 0f || alpha <= 0f)
            return;
        var half = MathF.Max(line.Width * projection.PixelsPerUnit, 1f) / 2f;
        var across = new Vector2(-along.Y, along.X) / length * half;
        var startColor = RayColors.ToRay(line.StartColor, line.StartColor.A * alpha);
        var endColor = RayColors.ToRay(line.EndColor, line.EndColor.A * alpha);
        Filled(length * half * 2f, start + across, start - across, end - across, end + across);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Vertex(start + across, startColor, 0f, 0f);
        Vertex(start - across, startColor, 0f, 1f);
        Vertex(end - across, endColor, 1f, 1f);
        Vertex(end + across, endColor, 1f, 0f);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void DrawImage(EngineImage image, UiDrawItem item, Projection projection)
    {
        if (!shapes.ImageQuad(image, item, out var color, out var part))
            return;
        var textureId = image.Sprite is { } sprite ? textures.Get(sprite).Id : Rlgl.GetTextureIdDefault();
        if (image.Slice.IsNone)
        {
            Quad(textureId, projection, part.X, part.X + part.Width, 1f - (part.Y + part.Height), 1f - part.Y, color);
            return;
        }
        // Sliced: every part is a quad of its own, cut to the play area like any other.
        var count = image.Parts(imageParts);
        for (var i = 0; i < count; i++)
        {
            var (rect, source) = (imageParts[i].Rect, imageParts[i].Source);
            shapes.SetCorners(image.Transform, rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height);
            Quad(textureId, projection, source.X, source.X + source.Width, 1f - (source.Y + source.Height), 1f - source.Y, color);
        }
    }

    private unsafe void DrawText(TextLabel label, UiDrawItem item, Projection projection)
    {
        if (!shapes.PlaceText(label, item, projection, out var place))
            return;
        var y = place.Top;
        var font = fonts.Font;
        for (var i = 0; i < place.Layout.Count; i++)
        {
            var line = place.Layout[i];
            var x = place.LineX(line);
            var topLeft = new Vector2(x, y);
            var bottomRight = new Vector2(x + line.Width, y + place.FontPixels);
            Filled(line.Width * place.FontPixels, topLeft, bottomRight, topLeft, bottomRight);
            fixed (byte* text = line.Utf8)
                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), place.FontPixels, place.FontPixels * TextLayout.SpacingPerPixel, place.Tint);
            y += place.LineHeight;
        }
    }

    /// <summary>
    /// Draws the quad held in <see cref="ItemShapes.Corners"/> (lower left, upper left, upper right, lower right)
    /// with the texture part from (u0, vTop) to (u1, vBottom), v = 0 being the top row of the picture. A quad
    /// that reaches out of the play area (the sky and the water line are many screens wide, the sun rays hang
    /// far below the view) is cut to the play area first, so the software GPU never walks its unseen part; the
    /// texture coordinates are cut with it, so every pixel that is drawn gets the colour it had before.
    /// </summary>
    private void Quad(uint textureId, Projection projection, float u0, float u1, float vTop, float vBottom, RayColor color)
    {
        var corners = shapes.Corners;
        var polygon = clipped.AsSpan();
        polygon[0] = new ClipVertex(projection.Map(corners[1]), u0, vTop);
        polygon[1] = new ClipVertex(projection.Map(corners[0]), u0, vBottom);
        polygon[2] = new ClipVertex(projection.Map(corners[3]), u1, vBottom);
        polygon[3] = new ClipVertex(projection.Map(corners[2]), u1, vTop);
        var count = QuadClip.ToRectangle(polygon, 4, clipScratch, viewport.X, viewport.Y, viewport.X + viewport.Width, viewport.Y + viewport.Height);
        if (count < 3)
            return;
        var (low, high) = (polygon[0].At, polygon[0].At);
        for (var i = 1; i < count; i++)
            (low, high) = (Vector2.Min(low, polygon[i].At), Vector2.Max(high, polygon[i].At));
        Filled(Area(polygon[..count]), low, high, low, high);
        // The colour is kept for every corner. A cut quad's corners go out as a fan of triangles, each drawn
        // as a quad with its last corner twice, as Raylib draws its own triangles: the batch stays in one
        // mode and keeps the texture. The texture is let go after the quad, as Raylib's own drawing does:
        // without that, later frames drew pictures wrongly.
        Rlgl.CheckRenderBatchLimit(count == 4 ? 4 : 4 * (count - 2));
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        if (count == 4)
        {
            for (var i = 0; i < 4; i++)
                Corner(polygon[i]);
        }
        else
        {
            for (var i = 1; i < count - 1; i++)
            {
                Corner(polygon[0]);
                Corner(polygon[i]);
                Corner(polygon[i + 1]);
                Corner(polygon[i + 1]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void Filled(double pixels)
    {
        Quads++;
        FilledPixels += pixels;
    }

    /// <summary>
    /// Counts a quad, line or text of <paramref name="pixels"/> with these corners, cut to what the drawing is
    /// limited to (by its box: a shape partly outside counts at most the part of its box inside).
    /// </summary>
    private void Filled(double pixels, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var bounds = PixelBox.Around(a, b, c, d, 0f, Everywhere);
        var inside = bounds.Intersect(clip);
        Filled(inside == bounds ? pixels : Math.Min(pixels, inside.Area));
    }

    /// <summary>The area of a convex polygon given corner by corner.</summary>
    private static double Area(ReadOnlySpan<ClipVertex> polygon)
    {
        var twice = 0.0;
        for (var i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i].At;
            var b = polygon[(i + 1) % polygon.Length].At;
            twice += (double)a.X * b.Y - (double)b.X * a.Y;
        }
        return Math.Abs(twice) / 2.0;
    }

    private static void Corner(in ClipVertex corner)
    {
        Rlgl.TexCoord2f(corner.U, corner.V);
        Rlgl.Vertex2f(corner.At.X, corner.At.Y);
    }

    private static void Vertex(Vector2 at, RayColor color, float u, float v)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    public void Dispose() => textures.Dispose();
}
