using System.Numerics;
using System.Runtime.CompilerServices;
using Deepcast.Engine;
using Raylib_cs;
using EngineColor = Deepcast.Engine.Color;
using EngineImage = Deepcast.Engine.Image;
using RayColor = Raylib_cs.Color;

namespace Deepcast.Desktop;

/// <summary>
/// Draws everything the scene holds into the letterboxed play area of the window: the camera's background,
/// then the world back to front (sprites, lines and world-space canvases by sorting layer, order and depth),
/// then the screen-space canvases by sort order. Opacity groups multiply into every colour below them.
/// Lists are kept between frames so that drawing an unchanged scene allocates nothing.
/// </summary>
internal sealed class RaylibSceneRenderer : ISceneRenderer, IDisposable
{
    static readonly RayColor BarColor = new(0, 0, 0, 255);

    readonly TextureCache textures = new();
    readonly FontLibrary fonts;
    readonly List<IWorldDrawable> world = [];
    readonly List<Canvas> screenCanvases = [];
    readonly Dictionary<Canvas, List<UiDrawItem>> canvasItems = [];
    readonly Stack<List<UiDrawItem>> spareLists = new();
    readonly ConditionalWeakTable<TextLabel, TextLayout> layouts = new();
    readonly Vector3[] corners = new Vector3[4];

    public RaylibSceneRenderer(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>The play area in the window, set by the host before each frame.</summary>
    public Letterbox Viewport { get; set; }

    /// <summary>Runs after everything is drawn and before the frame is shown (frame captures read it here).</summary>
    public Action? BeforePresent { get; set; }

    /// <summary>
    /// How long each frame's drawing took to issue on the CPU: collecting and sorting what is drawn, and
    /// handing every quad and text to Raylib. Not counted: starting and clearing the frame and showing it,
    /// where a software GPU makes the caller wait for the previous frame's pixels.
    /// </summary>
    public FrameTimes IssueTimes { get; } = new("draw issue");

    /// <summary>Sprites uploaded to the GPU so far.</summary>
    public int TextureCount => textures.Count;

    public void Render(Scene scene)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var registry = scene.Rendering;
        var camera = registry.MainCamera;
        Collect(scene, registry);
        var collecting = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        fonts.Refresh();

        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(BarColor);
            Rlgl.DisableBackfaceCulling();
            var viewport = Viewport;
            Raylib.BeginScissorMode(viewport.X, viewport.Y, viewport.Width, viewport.Height);
            var background = camera?.BackgroundColor ?? EngineColor.Black;
            Raylib.DrawRectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height, ToRay(background with { A = 1f }, 1f));
            var issuing = System.Diagnostics.Stopwatch.GetTimestamp();
            if (camera is not null)
            {
                var projection = Projection.World(camera, viewport);
                foreach (var drawable in world)
                    DrawWorld(drawable, projection);
            }
            var screen = Projection.Screen(viewport);
            foreach (var canvas in screenCanvases)
                DrawCanvas(canvas, screen);
            IssueTimes.Add((collecting + System.Diagnostics.Stopwatch.GetElapsedTime(issuing)).TotalMilliseconds);
            Raylib.EndScissorMode();
            BeforePresent?.Invoke();
        }
        finally
        {
            Raylib.EndDrawing();
        }
    }

    void Collect(Scene scene, RenderRegistry registry)
    {
        UiLayout.Apply(scene);
        DrawOrder.CollectWorld(registry, world);
        UiLayout.CollectScreenCanvases(scene, screenCanvases);
        foreach (var list in canvasItems.Values)
            spareLists.Push(list);
        canvasItems.Clear();
        foreach (var drawable in world)
        {
            if (drawable is Canvas canvas)
                CollectCanvas(canvas);
        }
        foreach (var canvas in screenCanvases)
            CollectCanvas(canvas);
    }

    void CollectCanvas(Canvas canvas)
    {
        var items = spareLists.Count > 0 ? spareLists.Pop() : [];
        UiLayout.CollectDrawItems(canvas, items);
        canvasItems[canvas] = items;
        foreach (var item in items)
        {
            if (item.Graphic is TextLabel label)
                fonts.Include(label.Text);
        }
    }

    void DrawWorld(IWorldDrawable drawable, Projection projection)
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

    void DrawSprite(SpriteDisplay display, Projection projection)
    {
        if (display.Sprite is not { } sprite || !display.TryGetWorldCorners(corners))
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
        Quad(texture.Id, projection, u0, u1, vTop, vBottom, ToRay(display.Color, alpha));
    }

    void DrawLine(LineDisplay line, Projection projection)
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
        var startColor = ToRay(line.StartColor, line.StartColor.A * alpha);
        var endColor = ToRay(line.EndColor, line.EndColor.A * alpha);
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

    void DrawCanvas(Canvas canvas, Projection projection)
    {
        if (!canvasItems.TryGetValue(canvas, out var items))
            return;
        foreach (var item in items)
        {
            if (item.Alpha <= 0f)
                continue;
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
    }

    void DrawImage(EngineImage image, UiDrawItem item, Projection projection)
    {
        var color = Multiply(image.Color, item.Tint);
        var alpha = color.A * item.Alpha;
        if (alpha <= 0f)
            return;
        var rect = image.DrawRect();
        var part = image.VisibleFraction();
        if (rect.Width == 0f || rect.Height == 0f || part.Width <= 0f || part.Height <= 0f)
            return;
        var x0 = rect.X + part.X * rect.Width;
        var y0 = rect.Y + part.Y * rect.Height;
        var x1 = x0 + part.Width * rect.Width;
        var y1 = y0 + part.Height * rect.Height;
        var transform = image.Transform;
        corners[0] = new Vector3(x0, y0, 0f);
        corners[1] = new Vector3(x0, y1, 0f);
        corners[2] = new Vector3(x1, y1, 0f);
        corners[3] = new Vector3(x1, y0, 0f);
        WorldPoints.FromLocal(transform, corners);
        var textureId = image.Sprite is { } sprite ? textures.Get(sprite).Id : Rlgl.GetTextureIdDefault();
        Quad(textureId, projection, part.X, part.X + part.Width, 1f - (part.Y + part.Height), 1f - part.Y, ToRay(color, alpha));
    }

    unsafe void DrawText(TextLabel label, UiDrawItem item, Projection projection)
    {
        if (label.Text.Length == 0)
            return;
        var color = Multiply(label.Color, item.Tint);
        var alpha = color.A * item.Alpha;
        if (alpha <= 0f)
            return;
        var transform = label.Transform;
        var rect = label.Box.LocalRect;
        var origin = projection.Map(transform.LocalToWorld(Vector3.Zero));
        var up = projection.Map(transform.LocalToWorld(Vector3.UnitY));
        var pixelsPerUnit = Vector2.Distance(origin, up);
        var fontPixels = label.FontSize * pixelsPerUnit;
        if (fontPixels < 1f)
            return;
        var topLeft = projection.Map(transform.LocalToWorld(new Vector3(rect.X, rect.Y + rect.Height, 0f)));
        var width = rect.Width * pixelsPerUnit;
        var height = rect.Height * pixelsPerUnit;

        fonts.NeedSize(fontPixels);
        var layout = layouts.GetOrCreateValue(label);
        layout.Update(label.Text, fontPixels, width, label.WrapWords, fonts);
        var lineHeight = fontPixels * TextLayout.LineHeight;
        var blockHeight = layout.Count * lineHeight - (lineHeight - fontPixels);
        var (horizontal, vertical) = Placement(label.Alignment);
        var y = topLeft.Y + (height - blockHeight) * vertical;
        var tint = ToRay(color, alpha);
        var font = fonts.Font;
        for (var i = 0; i < layout.Count; i++)
        {
            var line = layout[i];
            var x = topLeft.X + (width - line.Width) * horizontal;
            fixed (byte* text = line.Utf8)
                Raylib.DrawTextEx(font, (sbyte*)text, new Vector2(MathF.Round(x), MathF.Round(y)), fontPixels, fontPixels * TextLayout.SpacingPerPixel, tint);
            y += lineHeight;
        }
    }

    static (float Horizontal, float Vertical) Placement(TextAlignment alignment) => alignment switch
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

    /// <summary>
    /// Draws the quad held in <see cref="corners"/> (lower left, upper left, upper right, lower right) with
    /// the texture part from (u0, vTop) to (u1, vBottom), v = 0 being the top row of the picture.
    /// </summary>
    void Quad(uint textureId, Projection projection, float u0, float u1, float vTop, float vBottom, RayColor color)
    {
        var lowerLeft = projection.Map(corners[0]);
        var upperLeft = projection.Map(corners[1]);
        var upperRight = projection.Map(corners[2]);
        var lowerRight = projection.Map(corners[3]);
        // The colour is kept for the four corners. The texture is let go after the quad, as Raylib's own
        // drawing does: without that, later frames drew pictures wrongly.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Corner(upperLeft, u0, vTop);
        Corner(lowerLeft, u0, vBottom);
        Corner(lowerRight, u1, vBottom);
        Corner(upperRight, u1, vTop);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    static void Corner(Vector2 at, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    static void Vertex(Vector2 at, RayColor color, float u, float v)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex2f(at.X, at.Y);
    }

    static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    static RayColor ToRay(EngineColor color, float alpha)
    {
        var (r, g, b, _) = color.ToBytes();
        var a = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
        return new RayColor(r, g, b, a);
    }

    public void Dispose() => textures.Dispose();
}
