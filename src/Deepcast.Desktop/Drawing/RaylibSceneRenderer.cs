using Deepcast.Desktop.Window;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Raylib_cs;
using EngineColor = Deepcast.Engine.Mathematics.Color;
using RayColor = Raylib_cs.Color;

namespace Deepcast.Desktop.Drawing;

/// <summary>
/// Draws everything the scene holds into the letterboxed play area of the window: the camera's background,
/// then the world back to front, then the screen-space canvases by sort order, as <see cref="FrameContents"/>
/// collects them. Each frame is drawn as <see cref="KeptPicturePlan"/> says: straight onto the screen, or from
/// the kept picture with only what changed drawn anew in it, the still back part of the world from its copy.
/// A play area larger than <see cref="MostPixels"/> is drawn at a lower size into a texture (the
/// <see cref="DrawnArea"/>, which the scene is told is its screen) and scaled up onto the window in one
/// copy: on a software GPU a frame's time is in the pixels it fills.
/// </summary>
internal sealed class RaylibSceneRenderer : ISceneRenderer, IDisposable
{
    private readonly FontLibrary fonts;
    private readonly FrameContents contents;
    private readonly QuadPainter painter;
    private readonly KeptPicturePlan plan = new();
    private readonly KeptPicture kept = new();
    private readonly PlayAreaTexture still = new();
    private readonly DrawTimer timer = new();
    private PlayAreaTexture? checkPicture;
    private PlayAreaTexture? lowered;

    /// <summary>
    /// The most pixels a frame is drawn at on a software GPU: about 1.1 times the 540×960 play area's, which
    /// holds the frame rate on two cores of one; a larger play area is drawn at this size and scaled up.
    /// </summary>
    public const long MostDrawnPixels = 576_000;

    /// <summary>The most pixels a frame is drawn at, as <see cref="RenderScale"/> chose at window open; none for the window's size.</summary>
    public long? MostPixels { get; set; }

    public RaylibSceneRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        var shapes = new ItemShapes(fonts);
        contents = new FrameContents(fonts, shapes);
        painter = new QuadPainter(fonts, shapes, contents);
    }

    /// <summary>The play area in the window, set by the host before each frame.</summary>
    public Letterbox Viewport { get; set; }

    /// <summary>
    /// Holds the frame rate: it waits after the drawing and before the frame is shown, so that the input
    /// Raylib reads right after showing it is fresh for the next frame, as with Raylib's own limiter.
    /// </summary>
    public FrameLimiter? Limiter { get; set; }

    /// <summary>Runs after everything is drawn and before the frame is shown (frame captures read it here).</summary>
    public Action? BeforePresent { get; set; }

    /// <inheritdoc cref="DrawTimer.IssueTimes"/>
    public FrameTimes IssueTimes => timer.IssueTimes;

    /// <summary>What the last frame's drawing cost and did.</summary>
    public RenderedFrame LastFrame { get; private set; }

    /// <summary>
    /// Draw every frame shown from the kept picture (made band by band or drawn only where it changed) a
    /// second time, whole, and compare it with the screen (slow: for checking the drawing).
    /// </summary>
    public bool CheckChanges { get; set; }

    /// <summary>Frames compared so far, the pixels that differed in them and the largest difference of a colour channel.</summary>
    public (int Frames, long Pixels, int Largest) ChangeCheck { get; private set; }

    /// <summary>
    /// Where a frame of the play area <paramref name="window"/> is drawn: the play area itself, or, when it
    /// holds more than <paramref name="mostPixels"/>, a smaller area of the same shape at the origin of a
    /// texture, scaled up onto the window afterwards. That is a whole fraction of the window (a half, a third)
    /// where one fits the budget and keeps at least half its pixels, as each of its pixels then becomes a
    /// sharp block; else the most pixels the budget allows, scaled up smoothly.
    /// </summary>
    public static Letterbox DrawnArea(Letterbox window, long? mostPixels)
    {
        var pixels = (long)window.Width * window.Height;
        if (mostPixels is not { } most || pixels <= most)
            return window;
        var whole = (int)Math.Ceiling(Math.Sqrt(pixels / (double)most));
        while (pixels / ((long)whole * whole) > most)
            whole++;
        if (window.Width % whole == 0 && window.Height % whole == 0 && pixels / ((long)whole * whole) * 2 >= most)
            return new Letterbox(0, 0, window.Width / whole, window.Height / whole);
        var scale = Math.Sqrt(most / (double)pixels);
        return new Letterbox(0, 0, Math.Max(1, (int)(window.Width * scale)), Math.Max(1, (int)(window.Height * scale)));
    }

    public void Render(Scene scene)
    {
        timer.Start();
        var camera = scene.Rendering.MainCamera;
        contents.Collect(scene);
        timer.Collected();
        timer.AtlasStarted();
        fonts.Refresh();
        timer.AtlasTaken();
        var uploads = painter.Uploads;
        var window = Viewport;
        var viewport = DrawnArea(window, MostPixels);
        var canvas = viewport == window ? null : lowered ??= new PlayAreaTexture();
        painter.BeginFrame(viewport);
        var framePlan = FramePlan.Direct;

        Raylib.BeginDrawing();
        try
        {
            canvas?.Begin(viewport, null);
            var background = RayColors.ToRay((camera?.BackgroundColor ?? EngineColor.Black) with { A = 1f }, 1f);
            Rlgl.DisableBackfaceCulling();
            timer.IssueStarted();
            var view = new View(viewport, background, camera is null ? default : Projection.World(camera, viewport), Projection.Screen(viewport))
            {
                Canvas = canvas,
            };
            // A page over the whole play area (an advertisement) hides the world and the canvases under it.
            var (coverCanvas, coverItem) = contents.Cover(view.Screen, viewport);
            view = view with { WorldShows = camera is not null && coverCanvas < 0, CoverCanvas = coverCanvas, CoverItem = coverItem };
            contents.CollectItems(view.World, view.Screen, viewport, view.WorldShows, coverCanvas, coverItem);
            var worldKeys = view.WorldShows ? contents.WorldKeys(view.World, viewport) : default;
            framePlan = plan.Plan(contents.Items, worldKeys, view.WorldShows, RayColors.Pack(background), viewport.Box);
            if (plan.StillRedrawn)
                RedrawStill(view);
            if (framePlan == FramePlan.Direct)
            {
                DrawAll(view, into: null, plan.FromStill);
            }
            else
            {
                DrawChanges(view, plan.FromStill);
                // The screen gets the kept part's copy; while the picture is being made, the rest is drawn straight.
                Raylib.ClearBackground(background);
                QuadPainter.DrawBars(viewport);
                painter.ClipScreen(plan.KeptPart);
                kept.Draw(viewport, view.Onto);
                painter.CountCopy();
                if (!plan.StraightPart.IsEmpty)
                    DrawAll(view, into: null, plan.FromStill, onlyIn: plan.StraightPart);
            }
            timer.Issued();
            Raylib.EndScissorMode();
            if (framePlan != FramePlan.Direct && CheckChanges)
                Check(view);
            if (canvas is not null)
            {
                canvas.End(null);
                Raylib.ClearBackground(background);
                QuadPainter.DrawBars(window);
                canvas.Draw(window.Box, (0, Raylib.GetRenderHeight()));
            }
            BeforePresent?.Invoke();
        }
        finally
        {
            Rlgl.DrawRenderBatchActive();
            Limiter?.Wait();
            timer.Presenting();
            Raylib.EndDrawing();
        }
        LastFrame = timer.Shown(Limiter?.LastWaitMilliseconds ?? 0, plan.StillRedrawn, painter.Uploads - uploads, painter.Quads, painter.FilledPixels, contents.ScreenCanvases.Count, framePlan);
    }

    /// <summary>Draws the still part's copy anew: the first <see cref="KeptPicturePlan.FromStill"/> world drawables on the background.</summary>
    private void RedrawStill(View view)
    {
        still.Begin(view.Viewport, view.Background);
        painter.CutTo(view.Viewport.Box);
        for (var i = 0; i < plan.FromStill; i++)
            painter.DrawWorld(contents.World[i], view.World);
        still.End(view.Canvas);
    }

    /// <summary>
    /// Draws the whole frame, onto the screen or into a texture of the play area: the camera's background (the
    /// clear colour), the world (its first <paramref name="fromStill"/> drawables from the still part's copy)
    /// and the canvases from the cover on. With <paramref name="onlyIn"/>, only that part of the screen is
    /// drawn, cleared already.
    /// </summary>
    private void DrawAll(View view, PlayAreaTexture? into, int fromStill, PixelBox onlyIn = default)
    {
        var viewport = view.Viewport;
        var area = viewport.Box;
        if (into is not null)
        {
            into.Begin(viewport, view.Background);
            painter.CutTo(area);
        }
        else if (!onlyIn.IsEmpty)
        {
            painter.ClipScreen(onlyIn);
        }
        else
        {
            // The camera's background is the clear colour itself: a software GPU clears for almost nothing,
            // while a rectangle over the whole play area costs a full fill every frame.
            Raylib.ClearBackground(view.Background);
            QuadPainter.DrawBars(viewport);
            painter.ClipScreen(area);
        }
        if (view.WorldShows)
        {
            if (fromStill > 0)
            {
                if (into is null)
                    still.Draw(viewport.Box, view.Onto);
                else
                    still.Draw(into.Area, into.Target);
                painter.CountCopy();
            }
            for (var i = fromStill; i < contents.World.Count; i++)
                painter.DrawWorld(contents.World[i], view.World);
        }
        var canvases = contents.ScreenCanvases;
        for (var i = Math.Max(view.CoverCanvas, 0); i < canvases.Count; i++)
            painter.DrawCanvas(canvases[i], view.Screen, i == view.CoverCanvas ? view.CoverItem : 0);
        into?.End(view.Canvas);
    }

    /// <summary>
    /// Draws anew, in the kept picture, every box of <see cref="KeptPicturePlan.DirtyBoxes"/>: each with everything
    /// that reaches into it, back to front, the first <paramref name="fromStill"/> world drawables from the
    /// still part's copy.
    /// </summary>
    private void DrawChanges(View view, int fromStill)
    {
        var viewport = view.Viewport;
        var items = contents.Items;
        var sources = contents.Sources;
        kept.Begin(viewport);
        // By index: a foreach over the list's interface would box its enumerator every frame.
        var boxes = plan.DirtyBoxes;
        for (var b = 0; b < boxes.Count; b++)
        {
            var box = boxes[b];
            KeptPicture.BeginBox(viewport, box, view.Background);
            painter.CutTo(box);
            if (fromStill > 0)
            {
                still.Draw(kept.Area, kept.Target);
                painter.CountCopy();
            }
            for (var i = 0; i < items.Length; i++)
            {
                var source = sources[i];
                if (!items[i].Box.Overlaps(box) || (source.Canvas is null && source.Index < fromStill))
                    continue;
                if (source.Canvas is null)
                    painter.DrawWorld(contents.World[source.Index], view.World);
                else
                    painter.DrawItem(contents.ItemOf(source), source.InWorld ? view.World : view.Screen);
            }
            KeptPicture.EndBox();
        }
        kept.End(view.Canvas);
    }

    /// <summary>
    /// Draws the frame whole into a texture of its own and counts where the screen's play area, put together
    /// from the kept picture (and the part drawn straight), differs from it. The kept part must match it
    /// pixel for pixel; the part drawn straight onto the screen may differ by a step of a colour channel,
    /// as any frame drawn straight does from one drawn into a texture (the software GPU rounds the two
    /// differently at the edges of pictures), and now and then, at a single pixel where see-through edges
    /// meet, by two.
    /// </summary>
    private void Check(View view)
    {
        Rlgl.DrawRenderBatchActive();
        var shown = view.Canvas?.ReadUpright() ?? Raylib.LoadImageFromScreen();
        try
        {
            checkPicture ??= new PlayAreaTexture();
            DrawAll(view, checkPicture, fromStill: 0);
            var (pixels, largest) = checkPicture.Compare(shown, view.Viewport, plan.KeptPart, leeway: 2);
            var (frames, allPixels, allLargest) = ChangeCheck;
            ChangeCheck = (frames + 1, allPixels + pixels, Math.Max(allLargest, largest));
        }
        finally
        {
            Raylib.UnloadImage(shown);
        }
    }

    public void Dispose()
    {
        kept.Dispose();
        checkPicture?.Dispose();
        lowered?.Dispose();
        still.Dispose();
        painter.Dispose();
    }

    /// <summary>What a frame is drawn into and through: the play area, its background, the world's and the screen's projections, and the cover.</summary>
    private readonly record struct View(Letterbox Viewport, RayColor Background, Projection World, Projection Screen)
    {
        public bool WorldShows { get; init; }

        public int CoverCanvas { get; init; } = -1;

        public int CoverItem { get; init; } = -1;

        /// <summary>The texture the frame is drawn into at a lower size, or none when it is drawn onto the screen.</summary>
        public PlayAreaTexture? Canvas { get; init; }

        /// <summary>Where copies "onto the screen" go: the lowered picture's texture, or the window's framebuffer.</summary>
        public (uint Framebuffer, int Height) Onto => Canvas?.Target ?? (0, Raylib.GetRenderHeight());
    }
}
