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

    /// <summary>Bounds that cut nothing.</summary>
    static readonly PixelBox Everywhere = new(-1_000_000, -1_000_000, 1_000_000, 1_000_000);

    readonly TextureCache textures = new();
    readonly FontLibrary fonts;
    readonly List<IWorldDrawable> world = [];
    readonly List<Canvas> screenCanvases = [];
    readonly Dictionary<Canvas, List<UiDrawItem>> canvasItems = [];
    readonly Stack<List<UiDrawItem>> spareLists = new();
    readonly ConditionalWeakTable<TextLabel, TextLayout> layouts = new();
    readonly Vector3[] corners = new Vector3[4];
    readonly ImagePart[] imageParts = new ImagePart[EngineImage.MaxParts];
    readonly ClipVertex[] clipped = new ClipVertex[QuadClip.MaxVertices];
    readonly ClipVertex[] clipScratch = new ClipVertex[QuadClip.MaxVertices];
    readonly StillLayer still = new();
    readonly RetainedFrame retained = new();
    PlayAreaTexture? checkPicture;
    PixelBox clip;
    readonly OpaqueSprites opaque = new();
    DrawKey[] keys = new DrawKey[64];
    FrameItem[] items = new FrameItem[128];
    Entry[] entries = new Entry[128];
    int itemCount;
    long changes;
    int quads;
    double filled;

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

    /// <summary>What the last frame's drawing cost and did.</summary>
    public RenderedFrame LastFrame { get; private set; }

    /// <summary>
    /// Draw every frame shown from the kept picture (made band by band or drawn only where it changed) a
    /// second time, whole, and compare it with the screen (slow: for checking the drawing).
    /// </summary>
    public bool CheckChanges { get; set; }

    /// <summary>Frames compared so far, the pixels that differed in them and the largest difference of a colour channel.</summary>
    public (int Frames, long Pixels, int Largest) ChangeCheck { get; private set; }

    public void Render(Scene scene)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var registry = scene.Rendering;
        var camera = registry.MainCamera;
        Collect(scene, registry);
        var collecting = System.Diagnostics.Stopwatch.GetElapsedTime(started);
        var refreshing = System.Diagnostics.Stopwatch.GetTimestamp();
        fonts.Refresh();
        var atlas = System.Diagnostics.Stopwatch.GetElapsedTime(refreshing);
        var uploads = textures.Uploads;
        quads = 0;
        filled = 0;
        var redrawn = false;
        var issue = TimeSpan.Zero;
        var presenting = 0L;

        var plan = FramePlan.Direct;

        Raylib.BeginDrawing();
        try
        {
            var viewport = Viewport;
            var background = ToRay((camera?.BackgroundColor ?? EngineColor.Black) with { A = 1f }, 1f);
            Rlgl.DisableBackfaceCulling();
            var issuing = System.Diagnostics.Stopwatch.GetTimestamp();
            var projection = camera is null ? default : Projection.World(camera, viewport);
            var screen = Projection.Screen(viewport);
            // A page over the whole play area (an advertisement) hides the world and the canvases under it.
            var (coverCanvas, coverItem) = Cover(screen, viewport);
            var worldShows = camera is not null && coverCanvas < 0;
            var area = viewport.Box;
            CollectItems(projection, screen, area, worldShows, coverCanvas, coverItem);
            plan = retained.Plan(items.AsSpan(0, itemCount), background, area);
            // The world's back part that keeps still comes from its copy wherever the frame draws it. Only a frame
            // drawn straight after another may draw the copy anew: while the kept picture is made or kept, and in
            // a lone frame drawn straight before it is made again, a copy drawn anew would serve a few frames at
            // most, and drawing it costs about a play area and a wait for the GPU on top of the frame.
            var fromStill = worldShows ? PlanStill(projection, viewport, background, mayRedraw: retained.StraightInARow, out redrawn) : 0;
            if (plan == FramePlan.Direct)
            {
                DrawAll(viewport, background, projection, screen, worldShows, coverCanvas, coverItem, into: null, fromStill);
            }
            else
            {
                DrawChanges(viewport, background, projection, screen, fromStill);
                // The screen gets the kept part's copy; while the picture is being made, the rest is drawn straight.
                Raylib.ClearBackground(background);
                DrawBars(viewport);
                ClipScreen(retained.KeptPart);
                retained.Draw(viewport);
                Filled(retained.KeptPart.Area);
                if (!retained.StraightPart.IsEmpty)
                    DrawAll(viewport, background, projection, screen, worldShows, coverCanvas, coverItem, into: null, fromStill, onlyIn: retained.StraightPart);
            }
            issue = collecting + System.Diagnostics.Stopwatch.GetElapsedTime(issuing);
            IssueTimes.Add(issue.TotalMilliseconds);
            Raylib.EndScissorMode();
            if (plan != FramePlan.Direct && CheckChanges)
                Check(viewport, background, projection, screen, worldShows, coverCanvas, coverItem);
            BeforePresent?.Invoke();
        }
        finally
        {
            presenting = System.Diagnostics.Stopwatch.GetTimestamp();
            Raylib.EndDrawing();
        }
        var shown = System.Diagnostics.Stopwatch.GetTimestamp();
        LastFrame = new RenderedFrame(System.Diagnostics.Stopwatch.GetElapsedTime(started, shown).TotalMilliseconds, issue.TotalMilliseconds,
            System.Diagnostics.Stopwatch.GetElapsedTime(presenting, shown).TotalMilliseconds, atlas.TotalMilliseconds, redrawn,
            textures.Uploads - uploads, quads, filled, screenCanvases.Count, plan);
    }

    /// <summary>
    /// The number of leading world drawables that come from the still part's copy this frame, the copy drawn
    /// anew first when that is worth it and <paramref name="mayRedraw"/> allows it.
    /// </summary>
    int PlanStill(Projection projection, Letterbox viewport, RayColor background, bool mayRedraw, out bool redrawn)
    {
        var fromStill = still.Plan(WorldKeys(projection, viewport), background, viewport.Width, viewport.Height, out redrawn, mayRedraw);
        if (redrawn)
        {
            still.BeginRedraw(viewport, background);
            clip = viewport.Box;
            for (var i = 0; i < fromStill; i++)
                DrawWorld(world[i], projection);
            still.EndRedraw();
        }
        return fromStill;
    }

    /// <summary>
    /// Draws the whole frame, onto the screen or into a texture of the play area: the camera's background (the
    /// clear colour), the world (its first <paramref name="fromStill"/> drawables from the still part's copy)
    /// and the canvases from the cover on. With <paramref name="onlyIn"/>, only that part of the screen is
    /// drawn, cleared already.
    /// </summary>
    void DrawAll(Letterbox viewport, RayColor background, Projection projection, Projection screen, bool worldShows, int coverCanvas, int coverItem,
        PlayAreaTexture? into, int fromStill, PixelBox onlyIn = default)
    {
        var area = viewport.Box;
        if (into is not null)
        {
            into.Begin(viewport, background);
            clip = area;
        }
        else if (!onlyIn.IsEmpty)
        {
            ClipScreen(onlyIn);
        }
        else
        {
            // The camera's background is the clear colour itself: a software GPU clears for almost nothing,
            // while a rectangle over the whole play area costs a full fill every frame.
            Raylib.ClearBackground(background);
            DrawBars(viewport);
            ClipScreen(area);
        }
        if (worldShows)
        {
            if (fromStill > 0)
            {
                still.Draw(viewport);
                Filled(clip.Area);
            }
            for (var i = fromStill; i < world.Count; i++)
                DrawWorld(world[i], projection);
        }
        for (var i = Math.Max(coverCanvas, 0); i < screenCanvases.Count; i++)
            DrawCanvas(screenCanvases[i], screen, i == coverCanvas ? coverItem : 0);
        into?.End();
    }

    /// <summary>
    /// Draws the frame whole into a texture of its own and counts where the screen's play area, put together
    /// from the kept picture (and the part drawn straight), differs from it. The kept part must match it
    /// pixel for pixel; the part drawn straight onto the screen may differ by a step of a colour channel,
    /// as any frame drawn straight does from one drawn into a texture (the software GPU rounds the two
    /// differently at the edges of pictures), and now and then, at a single pixel where see-through edges
    /// meet, by two.
    /// </summary>
    void Check(Letterbox viewport, RayColor background, Projection projection, Projection screen, bool worldShows, int coverCanvas, int coverItem)
    {
        Rlgl.DrawRenderBatchActive();
        var shown = Raylib.LoadImageFromScreen();
        try
        {
            checkPicture ??= new PlayAreaTexture();
            DrawAll(viewport, background, projection, screen, worldShows, coverCanvas, coverItem, checkPicture, fromStill: 0);
            var (pixels, largest) = checkPicture.Compare(shown, viewport, retained.KeptPart, leeway: 2);
            var (frames, allPixels, allLargest) = ChangeCheck;
            ChangeCheck = (frames + 1, allPixels + pixels, Math.Max(allLargest, largest));
        }
        finally
        {
            Raylib.UnloadImage(shown);
        }
    }

    /// <summary>
    /// Draws anew, in the kept picture, every box of <see cref="RetainedFrame.DirtyBoxes"/>: each with everything
    /// that reaches into it, back to front, the first <paramref name="fromStill"/> world drawables from the
    /// still part's copy.
    /// </summary>
    void DrawChanges(Letterbox viewport, RayColor background, Projection projection, Projection screen, int fromStill)
    {
        retained.Begin(viewport);
        foreach (var box in retained.DirtyBoxes)
        {
            retained.BeginBox(viewport, box, background);
            clip = box;
            if (fromStill > 0)
            {
                still.Draw(viewport);
                Filled(box.Area);
            }
            for (var i = 0; i < itemCount; i++)
            {
                var entry = entries[i];
                if (!items[i].Box.Overlaps(box) || (entry.Canvas is null && entry.Index < fromStill))
                    continue;
                if (entry.Canvas is null)
                    DrawWorld(world[entry.Index], projection);
                else
                    DrawItem(canvasItems[entry.Canvas][entry.Index], entry.InWorld ? projection : screen);
            }
            retained.EndBox();
        }
        retained.End();
    }

    /// <summary>
    /// Everything the frame draws, back to front, each with what it puts on the screen and the pixels it can
    /// touch: the world's sprites and lines and its canvases' pictures and texts when the world shows, then
    /// the screen canvases' from the cover on.
    /// </summary>
    void CollectItems(Projection projection, Projection screen, PixelBox area, bool worldShows, int coverCanvas, int coverItem)
    {
        itemCount = 0;
        var viewport = Viewport;
        if (worldShows)
        {
            for (var i = 0; i < world.Count; i++)
            {
                switch (world[i])
                {
                    case SpriteDisplay:
                    {
                        var key = KeyOf(world[i], projection, viewport);
                        AddItem(new FrameItem(key, null, 0, key == DrawKey.Nothing ? default : PixelBox.Around(key.A, key.B, key.C, key.D, 0f, area)), new Entry(null, i, true));
                        break;
                    }
                    case LineDisplay line:
                    {
                        var key = KeyOf(line, projection, viewport);
                        var half = MathF.Max(key.C.X, 1f) / 2f;
                        AddItem(new FrameItem(key, null, 0, key == DrawKey.Nothing ? default : PixelBox.Around(key.A, key.B, key.A, key.B, half, area)), new Entry(null, i, true));
                        break;
                    }
                    case Canvas canvas when canvasItems.TryGetValue(canvas, out var canvasList):
                        for (var j = 0; j < canvasList.Count; j++)
                            AddItem(ItemOf(canvasList[j], projection, area), new Entry(canvas, j, true));
                        break;
                }
            }
        }
        for (var c = Math.Max(coverCanvas, 0); c < screenCanvases.Count; c++)
        {
            if (!canvasItems.TryGetValue(screenCanvases[c], out var canvasList))
                continue;
            for (var j = c == coverCanvas ? coverItem : 0; j < canvasList.Count; j++)
                AddItem(ItemOf(canvasList[j], screen, area), new Entry(screenCanvases[c], j, false));
        }
    }

    void AddItem(FrameItem item, Entry entry)
    {
        if (itemCount == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
            Array.Resize(ref entries, entries.Length * 2);
        }
        items[itemCount] = item;
        entries[itemCount++] = entry;
    }

    /// <summary>What a canvas's picture or text puts on the screen, and where.</summary>
    FrameItem ItemOf(UiDrawItem item, Projection projection, PixelBox area)
    {
        if (item.Alpha <= 0f)
            return default;
        switch (item.Graphic)
        {
            case EngineImage image when ImageQuad(image, item, out var color, out var part):
            {
                var a = projection.Map(corners[0]);
                var b = projection.Map(corners[1]);
                var c = projection.Map(corners[2]);
                var d = projection.Map(corners[3]);
                var picture = image.Sprite is { } sprite ? ((long)sprite.Id << 32) | (uint)sprite.Version : -2;
                var key = new DrawKey(picture, a, b, c, d, Pack(color), (uint)HashCode.Combine(part.X, part.Y, part.Width, part.Height, image.Slice), 0f);
                return new FrameItem(key, null, 0, PixelBox.Around(a, b, c, d, 0f, area));
            }
            case TextLabel label when PlaceText(label, item, projection, out var place):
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
                    new Vector2((int)label.Alignment, label.WrapWords ? 1 : 0), Pack(place.Tint), 0, 0f);
                return new FrameItem(key, label, label.TextVersion, box);
            }
            default:
                return default;
        }
    }

    /// <summary>Limits the drawing onto the screen to <paramref name="box"/> (window pixels).</summary>
    void ClipScreen(PixelBox box)
    {
        Raylib.BeginScissorMode(box.Left, box.Top, box.Width, box.Height);
        clip = box;
    }

    void Filled(double pixels)
    {
        quads++;
        filled += pixels;
    }

    /// <summary>
    /// Counts a quad, line or text of <paramref name="pixels"/> with these corners, cut to what the drawing is
    /// limited to (by its box: a shape partly outside counts at most the part of its box inside).
    /// </summary>
    void Filled(double pixels, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var bounds = PixelBox.Around(a, b, c, d, 0f, Everywhere);
        var inside = bounds.Intersect(clip);
        Filled(inside == bounds ? pixels : Math.Min(pixels, inside.Area));
    }

    /// <summary>
    /// The last screen-space picture, in drawing order, that is opaque and covers the whole play area, as
    /// (canvas, item) indices; (-1, -1) when there is none. Nothing drawn before it can show.
    /// </summary>
    (int Canvas, int Item) Cover(Projection screen, Letterbox viewport)
    {
        for (var c = screenCanvases.Count - 1; c >= 0; c--)
        {
            if (!canvasItems.TryGetValue(screenCanvases[c], out var items))
                continue;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                if (items[i].Graphic is EngineImage image && Covers(image, items[i], screen, viewport))
                    return (c, i);
            }
        }
        return (-1, -1);
    }

    bool Covers(EngineImage image, UiDrawItem item, Projection screen, Letterbox viewport)
    {
        if (!ImageQuad(image, item, out var color, out var part) || color.A != 255)
            return false;
        if (part.X != 0f || part.Y != 0f || part.Width != 1f || part.Height != 1f)
            return false;
        if (image.Sprite is { } sprite && !opaque.IsOpaque(sprite))
            return false;
        return PlayAreaCover.Covers(screen.Map(corners[0]), screen.Map(corners[1]), screen.Map(corners[2]), screen.Map(corners[3]), viewport);
    }

    /// <summary>What each world drawable puts on the screen this frame, back to front.</summary>
    ReadOnlySpan<DrawKey> WorldKeys(Projection projection, Letterbox viewport)
    {
        if (keys.Length < world.Count)
            keys = new DrawKey[Math.Max(world.Count, keys.Length * 2)];
        for (var i = 0; i < world.Count; i++)
            keys[i] = KeyOf(world[i], projection, viewport);
        return keys.AsSpan(0, world.Count);
    }

    DrawKey KeyOf(IWorldDrawable drawable, Projection projection, Letterbox viewport)
    {
        switch (drawable)
        {
            case SpriteDisplay display:
            {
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
                    Pack(ToRay(display.Color, alpha)), flips, Covered(viewport, a, b, c, d));
            }
            case LineDisplay line:
            {
                var alpha = OpacityGroup.EffectiveAlpha(line.Transform);
                var start = projection.Map(line.Start);
                var end = projection.Map(line.End);
                if (alpha <= 0f || (end - start).Length() <= 0f)
                    return DrawKey.Nothing;
                var width = new Vector2(line.Width * projection.PixelsPerUnit, 0f);
                return new DrawKey(-1, start, end, width, default, Pack(ToRay(line.StartColor, line.StartColor.A * alpha)),
                    Pack(ToRay(line.EndColor, line.EndColor.A * alpha)), 0f);
            }
            case Canvas canvas when canvasItems.TryGetValue(canvas, out var items):
                // A world canvas showing anything counts as moving: it ends the still part.
                foreach (var item in items)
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
    static float Covered(Letterbox viewport, Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        var left = MathF.Max(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), viewport.X);
        var right = MathF.Min(MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), viewport.X + viewport.Width);
        var top = MathF.Max(MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), viewport.Y);
        var bottom = MathF.Min(MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)), viewport.Y + viewport.Height);
        return MathF.Max(right - left, 0f) * MathF.Max(bottom - top, 0f);
    }

    static uint Pack(RayColor color) => (uint)(color.R | color.G << 8 | color.B << 16 | color.A << 24);

    /// <summary>The black bars beside or above and below the play area, when the window's shape leaves any.</summary>
    static void DrawBars(Letterbox viewport)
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
                fonts.Include(label.Chars);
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

    void DrawCanvas(Canvas canvas, Projection projection, int first = 0)
    {
        if (!canvasItems.TryGetValue(canvas, out var items))
            return;
        for (var i = first; i < items.Count; i++)
            DrawItem(items[i], projection);
    }

    void DrawItem(UiDrawItem item, Projection projection)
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

    void DrawImage(EngineImage image, UiDrawItem item, Projection projection)
    {
        if (!ImageQuad(image, item, out var color, out var part))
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
            SetCorners(image.Transform, rect.X, rect.Y, rect.X + rect.Width, rect.Y + rect.Height);
            Quad(textureId, projection, source.X, source.X + source.Width, 1f - (source.Y + source.Height), 1f - source.Y, color);
        }
    }

    /// <summary>The corners (in <see cref="corners"/>, world space), colour and shown part of a picture; false when it shows nothing.</summary>
    bool ImageQuad(EngineImage image, UiDrawItem item, out RayColor color, out UiRect part)
    {
        var tinted = Multiply(image.Color, item.Tint);
        var alpha = tinted.A * item.Alpha;
        color = ToRay(tinted, alpha);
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

    /// <summary>Puts the rectangle from (x0, y0) to (x1, y1) of <paramref name="transform"/>'s space into <see cref="corners"/>, in world space.</summary>
    void SetCorners(Deepcast.Engine.Transform transform, float x0, float y0, float x1, float y1)
    {
        corners[0] = new Vector3(x0, y0, 0f);
        corners[1] = new Vector3(x0, y1, 0f);
        corners[2] = new Vector3(x1, y1, 0f);
        corners[3] = new Vector3(x1, y0, 0f);
        WorldPoints.FromLocal(transform, corners);
    }

    unsafe void DrawText(TextLabel label, UiDrawItem item, Projection projection)
    {
        if (!PlaceText(label, item, projection, out var place))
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

    /// <summary>Where and how a text is drawn this frame, its lines laid out; false when it shows nothing.</summary>
    bool PlaceText(TextLabel label, UiDrawItem item, Projection projection, out TextPlace place)
    {
        place = default;
        if (label.Chars.IsEmpty)
            return false;
        var color = Multiply(label.Color, item.Tint);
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
        place = new TextPlace(layout, topLeft, width, height, fontPixels, lineHeight, horizontal, topLeft.Y + (height - blockHeight) * vertical, ToRay(color, alpha));
        return true;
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
    /// the texture part from (u0, vTop) to (u1, vBottom), v = 0 being the top row of the picture. A quad that
    /// reaches out of the play area (the sky and the water line are many screens wide, the sun rays hang far
    /// below the view) is cut to the play area first, so the software GPU never walks its unseen part; the
    /// texture coordinates are cut with it, so every pixel that is drawn gets the colour it had before.
    /// </summary>
    void Quad(uint textureId, Projection projection, float u0, float u1, float vTop, float vBottom, RayColor color)
    {
        var clip = clipped.AsSpan();
        clip[0] = new ClipVertex(projection.Map(corners[1]), u0, vTop);
        clip[1] = new ClipVertex(projection.Map(corners[0]), u0, vBottom);
        clip[2] = new ClipVertex(projection.Map(corners[3]), u1, vBottom);
        clip[3] = new ClipVertex(projection.Map(corners[2]), u1, vTop);
        var count = QuadClip.ToRectangle(clip, 4, clipScratch, Viewport.X, Viewport.Y, Viewport.X + Viewport.Width, Viewport.Y + Viewport.Height);
        if (count < 3)
            return;
        var (low, high) = (clip[0].At, clip[0].At);
        for (var i = 1; i < count; i++)
            (low, high) = (Vector2.Min(low, clip[i].At), Vector2.Max(high, clip[i].At));
        Filled(Area(clip[..count]), low, high, low, high);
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
                Corner(clip[i]);
        }
        else
        {
            for (var i = 1; i < count - 1; i++)
            {
                Corner(clip[0]);
                Corner(clip[i]);
                Corner(clip[i + 1]);
                Corner(clip[i + 1]);
            }
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>The area of a convex polygon given corner by corner.</summary>
    static double Area(ReadOnlySpan<ClipVertex> polygon)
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

    static void Corner(in ClipVertex corner)
    {
        Rlgl.TexCoord2f(corner.U, corner.V);
        Rlgl.Vertex2f(corner.At.X, corner.At.Y);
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

    /// <summary>A text's lines and where they go: the top of the first line, each line across by its width.</summary>
    readonly record struct TextPlace(TextLayout Layout, Vector2 TopLeft, float Width, float Height, float FontPixels, float LineHeight, float Horizontal,
        float Top, RayColor Tint)
    {
        public float LineX(TextLayout.Line line) => TopLeft.X + (Width - line.Width) * Horizontal;
    }

    /// <summary>Where a frame item comes from: a world drawable (no canvas) or a canvas's picture or text.</summary>
    readonly record struct Entry(Canvas? Canvas, int Index, bool InWorld);

    public void Dispose()
    {
        retained.Dispose();
        checkPicture?.Dispose();
        still.Dispose();
        textures.Dispose();
    }
}
