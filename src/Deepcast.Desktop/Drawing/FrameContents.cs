using System.Numerics;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using EngineImage = Deepcast.Engine.Ui.Image;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// What a frame draws, collected from the scene back to front: the world's sprites, lines and world-space
/// canvases by sorting layer, order and depth, then the screen-space canvases by sort order, each canvas with
/// its pictures and texts. For the kept picture's plan each thing drawn also gets what it puts on the screen
/// and the pixels it can touch. Lists are kept between frames so that an unchanged scene allocates nothing.
/// </summary>
internal sealed class FrameContents(FontLibrary fonts, ItemShapes shapes)
{
    private readonly List<IWorldDrawable> world = [];
    private readonly List<Canvas> screenCanvases = [];
    private readonly Dictionary<Canvas, List<UiDrawItem>> canvasItems = [];
    private readonly Stack<List<UiDrawItem>> spareLists = new();
    private readonly OpaqueSprites opaque = new();
    private DrawKey[] keys = new DrawKey[64];
    private FrameItem[] items = new FrameItem[128];
    private Source[] sources = new Source[128];
    private int itemCount;
    private long changes;

    /// <summary>The world's drawables, back to front.</summary>
    public IReadOnlyList<IWorldDrawable> World => world;

    /// <summary>The screen-space canvases, back to front.</summary>
    public IReadOnlyList<Canvas> ScreenCanvases => screenCanvases;

    /// <summary>Everything the frame draws, back to front, as <see cref="CollectItems"/> found it.</summary>
    public ReadOnlySpan<FrameItem> Items => items.AsSpan(0, itemCount);

    /// <summary>Where each of <see cref="Items"/> comes from.</summary>
    public ReadOnlySpan<Source> Sources => sources.AsSpan(0, itemCount);

    /// <summary>A canvas's pictures and texts in drawing order; false for a canvas not collected this frame.</summary>
    public bool TryGetItems(Canvas canvas, out List<UiDrawItem> canvasList) => canvasItems.TryGetValue(canvas, out canvasList!);

    /// <summary>The canvas item a source of a canvas stands for.</summary>
    public UiDrawItem ItemOf(Source source) => canvasItems[source.Canvas!][source.Index];

    /// <summary>Takes the scene's drawables and canvases, laid out, for this frame; every text's characters go to the font.</summary>
    public void Collect(Scene scene)
    {
        UiLayout.Apply(scene);
        DrawOrder.CollectWorld(scene.Rendering, world);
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

    private void CollectCanvas(Canvas canvas)
    {
        var list = spareLists.Count > 0 ? spareLists.Pop() : [];
        UiLayout.CollectDrawItems(canvas, list);
        canvasItems[canvas] = list;
        foreach (var item in list)
        {
            if (item.Graphic is TextLabel label)
                fonts.Include(label.Chars);
        }
    }

    /// <summary>
    /// The last screen-space picture, in drawing order, that is opaque and covers the whole play area, as
    /// (canvas, item) indices; (-1, -1) when there is none. Nothing drawn before it can show.
    /// </summary>
    public (int Canvas, int Item) Cover(Projection screen, Letterbox viewport)
    {
        for (var c = screenCanvases.Count - 1; c >= 0; c--)
        {
            if (!canvasItems.TryGetValue(screenCanvases[c], out var list))
                continue;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].Graphic is EngineImage image && Covers(image, list[i], screen, viewport))
                    return (c, i);
            }
        }
        return (-1, -1);
    }

    private bool Covers(EngineImage image, UiDrawItem item, Projection screen, Letterbox viewport)
    {
        if (!shapes.ImageQuad(image, item, out var color, out var part) || color.A != 255)
            return false;
        if (part.X != 0f || part.Y != 0f || part.Width != 1f || part.Height != 1f)
            return false;
        if (image.Sprite is { } sprite && !opaque.IsOpaque(sprite))
            return false;
        var corners = shapes.Corners;
        return PlayAreaCover.Covers(screen.Map(corners[0]), screen.Map(corners[1]), screen.Map(corners[2]), screen.Map(corners[3]), viewport);
    }

    /// <summary>
    /// Everything the frame draws, back to front, each with what it puts on the screen and the pixels it can
    /// touch: the world's sprites and lines and its canvases' pictures and texts when the world shows, then
    /// the screen canvases' from the cover on.
    /// </summary>
    public void CollectItems(Projection projection, Projection screen, Letterbox viewport, bool worldShows, int coverCanvas, int coverItem)
    {
        itemCount = 0;
        var area = viewport.Box;
        if (worldShows)
        {
            for (var i = 0; i < world.Count; i++)
            {
                switch (world[i])
                {
                    case SpriteDisplay:
                        {
                            var key = KeyOf(world[i], projection, viewport);
                            Add(new FrameItem(key, null, 0, key == DrawKey.Nothing ? default : PixelBox.Around(key.A, key.B, key.C, key.D, 0f, area)), new Source(null, i, true));
                            break;
                        }
                    case LineDisplay line:
                        {
                            var key = KeyOf(line, projection, viewport);
                            var half = MathF.Max(key.C.X, 1f) / 2f;
                            Add(new FrameItem(key, null, 0, key == DrawKey.Nothing ? default : PixelBox.Around(key.A, key.B, key.A, key.B, half, area)), new Source(null, i, true));
                            break;
                        }
                    case Canvas canvas when canvasItems.TryGetValue(canvas, out var canvasList):
                        for (var j = 0; j < canvasList.Count; j++)
                            Add(ItemOf(canvasList[j], projection, area), new Source(canvas, j, true));
                        break;
                }
            }
        }
        for (var c = Math.Max(coverCanvas, 0); c < screenCanvases.Count; c++)
        {
            if (!canvasItems.TryGetValue(screenCanvases[c], out var canvasList))
                continue;
            for (var j = c == coverCanvas ? coverItem : 0; j < canvasList.Count; j++)
                Add(ItemOf(canvasList[j], screen, area), new Source(screenCanvases[c], j, false));
        }
    }

    private void Add(FrameItem item, Source source)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref sources, sources.Length * 2);
        }
        items[itemCount] = item;
        sources[itemCount++] = source;
    }

    /// <summary>What a canvas's picture or text puts on the screen, and where.</summary>
    private FrameItem ItemOf(UiDrawItem item, Projection projection, PixelBox area)
    {
        if (item.Alpha <= 0f)
            return default;
        switch (item.Graphic)
        {
            case EngineImage image when shapes.ImageQuad(image, item, out var color, out var part):
                {
                    var corners = shapes.Corners;
                    var a = projection.Map(corners[0]);
                    var b = projection.Map(corners[1]);
                    var c = projection.Map(corners[2]);
                    var d = projection.Map(corners[3]);
                    var picture = image.Sprite is { } sprite ? ((long)sprite.Id << 32) | (uint)sprite.Version : -2;
                    var key = new DrawKey(picture, a, b, c, d, RayColors.Pack(color), (uint)HashCode.Combine(part.X, part.Y, part.Width, part.Height, image.Slice), 0f);
                    return new FrameItem(key, null, 0, PixelBox.Around(a, b, c, d, 0f, area));
                }
            case TextLabel label when shapes.PlaceText(label, item, projection, out var place):
                {
                    var box = default(PixelBox);
                    var y = place.Top;
                    // Glyphs reach past their line's box (accents, descenders, rounding of the placing).
                    var margin = place.FontPixels / 2f;
                    for (var i = 0; i < place.Layout.Count; i++)
                    {
                        var x = place.LineX(place.Layout[i]);
                        var topLeft = new Vector2(x, y);
                        var bottomRight = new Vector2(x + place.Layout[i].Width, y + place.FontPixels);
                        box = box.Union(PixelBox.Around(topLeft, bottomRight, topLeft, bottomRight, margin, area));
                        y += place.LineHeight;
                    }
                    var key = new DrawKey(-3, place.TopLeft, new Vector2(place.Width, place.Height), new Vector2(place.FontPixels, fonts.Generation),
                        new Vector2((int)label.Alignment, label.WrapWords ? 1 : 0), RayColors.Pack(place.Tint), 0, 0f);
                    return new FrameItem(key, label, label.TextVersion, box);
                }
            default:
                return default;
        }
    }

    /// <summary>What each world drawable puts on the screen this frame, back to front.</summary>
    public ReadOnlySpan<DrawKey> WorldKeys(Projection projection, Letterbox viewport)
    {
        if (keys.Length < world.Count)
            keys = new DrawKey[Math.Max(world.Count, keys.Length * 2)];
        for (var i = 0; i < world.Count; i++)
            keys[i] = KeyOf(world[i], projection, viewport);
        return keys.AsSpan(0, world.Count);
    }

    private DrawKey KeyOf(IWorldDrawable drawable, Projection projection, Letterbox viewport)
    {
        switch (drawable)
        {
            case SpriteDisplay display:
                {
                    var corners = shapes.Corners;
                    if (display.Sprite is not { } sprite || !display.TryGetWorldCorners(corners))
                        return DrawKey.Nothing;
                    var alpha = display.Color.A * OpacityGroup.EffectiveAlpha(display.Transform);
                    if (alpha <= 0f)
                        return DrawKey.Nothing;
                    var a = projection.Map(corners[0]);
                    var b = projection.Map(corners[1]);
                    var c = projection.Map(corners[2]);
                    var d = projection.Map(corners[3]);
                    var flips = (display.FlipX ? 1u : 0u) | (display.FlipY ? 2u : 0u);
                    return new DrawKey(((long)sprite.Id << 32) | (uint)sprite.Version, a, b, c, d,
                        RayColors.Pack(RayColors.ToRay(display.Color, alpha)), flips, Covered(viewport, a, b, c, d));
                }
            case LineDisplay line:
                {
                    var alpha = OpacityGroup.EffectiveAlpha(line.Transform);
                    var start = projection.Map(line.Start);
                    var end = projection.Map(line.End);
                    if (alpha <= 0f || (end - start).Length() <= 0f)
                        return DrawKey.Nothing;
                    var width = new Vector2(line.Width * projection.PixelsPerUnit, 0f);
                    return new DrawKey(-1, start, end, width, default, RayColors.Pack(RayColors.ToRay(line.StartColor, line.StartColor.A * alpha)),
                        RayColors.Pack(RayColors.ToRay(line.EndColor, line.EndColor.A * alpha)), 0f);
                }
            case Canvas canvas when canvasItems.TryGetValue(canvas, out var canvasList):
                // A world canvas showing anything counts as moving: it ends the still part.
                foreach (var item in canvasList)
                {
                    if (item.Alpha > 0f)
                        return new DrawKey(long.MinValue + ++changes, default, default, default, default, 0, 0, 0f);
                }
                return DrawKey.Nothing;
            default:
                return DrawKey.Nothing;
        }
    }

    /// <summary>The part of the play area that the box around the four corners covers, in pixels.</summary>
    private static float Covered(Letterbox viewport, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var left = MathF.Max(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), viewport.X);
        var right = MathF.Min(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), viewport.X + viewport.Width);
        var top = MathF.Max(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), viewport.Y);
        var bottom = MathF.Min(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)), viewport.Y + viewport.Height);
        return MathF.Max(right - left, 0f) * MathF.Max(bottom - top, 0f);
    }

    /// <summary>Where a frame item comes from: a world drawable (no canvas) or a canvas's picture or text.</summary>
    public readonly record struct Source(Canvas? Canvas, int Index, bool InWorld);
}
