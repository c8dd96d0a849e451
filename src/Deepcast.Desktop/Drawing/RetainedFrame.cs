using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// One thing drawn in a frame: what it puts on the screen, the text label it is (if any) with the version of
/// its text, and the pixels it can touch.
/// </summary>
internal readonly record struct FrameItem(DrawKey Key, object? Label, int TextVersion, PixelBox Box);

/// <summary>How a frame is drawn.</summary>
internal enum FramePlan
{
    /// <summary>Everything straight onto the screen.</summary>
    Direct,

    /// <summary>Everything into the kept picture, then the picture copied to the screen.</summary>
    Whole,

    /// <summary>Only the boxes that changed since the last frame drawn anew in the kept picture, then the picture copied.</summary>
    Dirty,
}

/// <summary>
/// The whole play area's picture, kept in a texture between frames, so that a frame in which little changes
/// draws only what changed. A software GPU's frame costs about as much as the pixels it fills; when the
/// screen stands mostly still (the collection screen's card over its dimmed backdrop, the rest between
/// throws, an open panel), drawing every layer of the whole play area again fills it three times over,
/// while drawing the boxes that changed and copying the kept picture fills it little more than once. The
/// boxes are drawn with every layer in them, in order, cut to the box, so each pixel gets the colour a full
/// frame gives it; the copy is opaque and pixel for pixel. When much changes (the camera moves in a dive)
/// the frame is drawn straight onto the screen as before, and the kept picture is drawn anew once things
/// calm down.
/// </summary>
internal sealed class RetainedFrame : IDisposable
{
    /// <summary>Changed boxes kept apart at most; more are merged, the pair that grows least first.</summary>
    public const int MaxBoxes = 6;

    /// <summary>Drawing the changes and the copy must fill at most this share of what drawing it all fills.</summary>
    public const double WorthIt = 0.8;

    readonly List<PixelBox> dirty = [];
    FrameItem[] previous = new FrameItem[64];
    int previousCount;
    bool hasPrevious;
    Color previousBackground;
    PixelBox previousArea;
    bool kept;
    readonly PlayAreaTexture texture = new();

    /// <summary>The boxes to draw anew in a <see cref="FramePlan.Dirty"/> frame, in window pixels.</summary>
    public IReadOnlyList<PixelBox> DirtyBoxes => dirty;

    /// <summary>The pixels the last plan fills, by the boxes of what it draws (the clear not counted).</summary>
    public double PlannedPixels { get; private set; }

    /// <summary>
    /// Given this frame's items (back to front) in the play area <paramref name="area"/> (window pixels),
    /// how to draw it; for <see cref="FramePlan.Dirty"/>, <see cref="DirtyBoxes"/> holds what to draw anew.
    /// </summary>
    public FramePlan Plan(ReadOnlySpan<FrameItem> items, Color background, PixelBox area)
    {
        dirty.Clear();
        if (!hasPrevious || previousArea != area || !Same(previousBackground, background))
            AddDirty(area);
        else
            Compare(previous.AsSpan(0, previousCount), items);
        Remember(items, background, area);

        double all = 0, changed = area.Area;
        foreach (var item in items)
        {
            all += item.Box.Area;
            foreach (var box in dirty)
                changed += item.Box.Intersect(box).Area;
        }
        if (changed >= WorthIt * all)
        {
            kept = false;
            PlannedPixels = all;
            return FramePlan.Direct;
        }
        if (!kept)
        {
            kept = true;
            PlannedPixels = all + area.Area;
            return FramePlan.Whole;
        }
        PlannedPixels = changed;
        return FramePlan.Dirty;
    }

    /// <summary>The changed boxes between two frames' items: whatever differs, where it was and where it is.</summary>
    void Compare(ReadOnlySpan<FrameItem> before, ReadOnlySpan<FrameItem> now)
    {
        var prefix = 0;
        var shorter = Math.Min(before.Length, now.Length);
        while (prefix < shorter && before[prefix] == now[prefix])
            prefix++;
        var suffix = 0;
        while (suffix < shorter - prefix && before[^(suffix + 1)] == now[^(suffix + 1)])
            suffix++;
        var was = before[prefix..^suffix];
        var @is = now[prefix..^suffix];
        if (was.Length == @is.Length)
        {
            // Nothing came or went in the middle: only the places that differ changed.
            for (var i = 0; i < was.Length; i++)
            {
                if (was[i] != @is[i])
                {
                    AddDirty(was[i].Box);
                    AddDirty(@is[i].Box);
                }
            }
            return;
        }
        foreach (var item in was)
            AddDirty(item.Box);
        foreach (var item in @is)
            AddDirty(item.Box);
    }

    void AddDirty(PixelBox box)
    {
        if (box.IsEmpty)
            return;
        for (var i = 0; i < dirty.Count; i++)
        {
            if (dirty[i].Overlaps(box))
            {
                box = box.Union(dirty[i]);
                dirty.RemoveAt(i);
                i = -1;
            }
        }
        dirty.Add(box);
        if (dirty.Count <= MaxBoxes)
            return;
        var (best, other, growth) = (0, 1, long.MaxValue);
        for (var i = 0; i < dirty.Count; i++)
        {
            for (var j = i + 1; j < dirty.Count; j++)
            {
                var grows = dirty[i].Union(dirty[j]).Area - dirty[i].Area - dirty[j].Area;
                if (grows < growth)
                    (best, other, growth) = (i, j, grows);
            }
        }
        var merged = dirty[best].Union(dirty[other]);
        dirty.RemoveAt(other);
        dirty.RemoveAt(best);
        AddDirty(merged);
    }

    void Remember(ReadOnlySpan<FrameItem> items, Color background, PixelBox area)
    {
        if (previous.Length < items.Length)
            previous = new FrameItem[Math.Max(items.Length, previous.Length * 2)];
        items.CopyTo(previous);
        previousCount = items.Length;
        previousBackground = background;
        previousArea = area;
        hasPrevious = true;
    }

    /// <summary>Starts drawing into the kept picture; a whole frame clears it to the background first.</summary>
    public void Begin(Letterbox viewport, Color background, bool whole) => texture.Begin(viewport, whole ? background : null);

    /// <summary>Limits the drawing into the kept picture to <paramref name="box"/> (window pixels) and clears it there to the background.</summary>
    public void BeginBox(Letterbox viewport, PixelBox box, Color background)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableScissorTest();
        // The picture's rows are counted from the bottom, as the screen's are.
        Rlgl.Scissor(box.Left - viewport.X, viewport.Height - (box.Bottom - viewport.Y), box.Width, box.Height);
        Raylib.ClearBackground(background);
    }

    /// <summary>Ends a box: what it drew is handed on before the next box cuts elsewhere.</summary>
    public void EndBox()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
    }

    /// <summary>The kept picture.</summary>
    public PlayAreaTexture Picture => texture;

    /// <summary>Ends drawing into the kept picture.</summary>
    public void End() => texture.End();

    /// <summary>Copies the kept picture onto the play area.</summary>
    public void Draw(Letterbox viewport) => texture.Draw(viewport);

    static bool Same(Color a, Color b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    public void Dispose()
    {
        texture.Dispose();
        kept = false;
    }
}
