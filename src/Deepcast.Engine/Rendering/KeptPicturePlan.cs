namespace Deepcast.Engine.Rendering;

/// <summary>
/// How each frame is drawn when the whole play area's picture can be kept in a texture between frames, so that
/// a frame in which little changes draws only what changed. A software GPU's frame costs about as much as the
/// pixels it fills; when the screen stands mostly still (the collection screen's card over its dimmed
/// backdrop, the rest between throws, an open panel), drawing every layer of the whole play area again fills
/// it three times over, while drawing the boxes that changed and copying the kept picture fills it little
/// more than once. The boxes are drawn with every layer in them, in order, cut to the box, so each pixel gets
/// the colour a full frame gives it. When much changes (the camera moves in a dive) the frame is drawn
/// straight onto the screen. Once things calm down the kept picture is made anew a band of rows a frame,
/// from the top: drawing it whole in one frame, and copying it, filled the play area about four times over
/// in that frame, while a frame that makes one band fills little more than a frame drawn straight (the part
/// already kept is copied, the rest drawn straight). The plan also says which back part of the world comes
/// from the copy of what stands still. It only decides: the desktop renderer draws what it says.
/// </summary>
public sealed class KeptPicturePlan
{
    /// <summary>Changed boxes kept apart at most; more are merged, the pair that grows least first.</summary>
    public const int MaxBoxes = 6;

    /// <summary>Drawing the changes and the copy must fill at most this share of what drawing it all fills.</summary>
    public const double WorthIt = 0.8;

    /// <summary>The kept picture is made anew in this many bands of rows, one a frame.</summary>
    public const int Bands = 4;

    private readonly List<PixelBox> dirty = [];
    private readonly StillPartPlan still = new();
    private FrameItem[] previous = new FrameItem[64];
    private int previousCount;
    private bool hasPrevious;
    private uint previousBackground;
    private PixelBox previousArea;
    private int keptRows;
    private bool straightBefore;

    /// <summary>
    /// The boxes to draw anew in the kept picture in a <see cref="FramePlan.Dirty"/> or
    /// <see cref="FramePlan.Building"/> frame (the next band among them), in window pixels.
    /// </summary>
    public IReadOnlyList<PixelBox> DirtyBoxes => dirty;

    /// <summary>The part of the play area the kept picture holds once this frame's boxes are drawn: the screen gets its copy.</summary>
    public PixelBox KeptPart { get; private set; }

    /// <summary>The part of the play area drawn straight onto the screen: all of it in a <see cref="FramePlan.Direct"/> frame, none once the picture is kept whole.</summary>
    public PixelBox StraightPart { get; private set; }

    /// <summary>The pixels the last plan fills, by the boxes of what it draws (the clear not counted).</summary>
    public double PlannedPixels { get; private set; }

    /// <summary>
    /// This frame is drawn straight, and so was the one before it: much keeps changing (the camera in a dive).
    /// A lone frame drawn straight (a screen that opens at once) is followed by frames from the kept picture.
    /// </summary>
    public bool StraightInARow { get; private set; }

    /// <summary>The number of leading world drawables that come from the still part's copy this frame, wherever the frame draws them.</summary>
    public int FromStill { get; private set; }

    /// <summary>The still part's copy must be drawn anew, with the first <see cref="FromStill"/> world drawables, before it is used.</summary>
    public bool StillRedrawn { get; private set; }

    /// <summary>
    /// Given this frame's items (back to front) in the play area <paramref name="area"/> (window pixels) on
    /// <paramref name="background"/> (packed RGBA), and the keys of the world's drawables when the world shows,
    /// how to draw it; <see cref="DirtyBoxes"/>, <see cref="KeptPart"/>, <see cref="StraightPart"/>,
    /// <see cref="FromStill"/> and <see cref="StillRedrawn"/> say where and what.
    /// </summary>
    public FramePlan Plan(ReadOnlySpan<FrameItem> items, ReadOnlySpan<DrawKey> world, bool worldShows, uint background, PixelBox area)
    {
        var plan = PlanPicture(items, background, area);
        // Only a frame drawn straight after another may draw the still part's copy anew: while the kept picture
        // is made or kept, and in a lone frame drawn straight before it is made again, a copy drawn anew would
        // serve a few frames at most, and drawing it costs about a play area and a wait for the GPU on top of
        // the frame.
        var redraw = false;
        FromStill = worldShows ? still.Plan(world, background, area.Width, area.Height, out redraw, mayRedraw: StraightInARow) : 0;
        StillRedrawn = redraw;
        return plan;
    }

    private FramePlan PlanPicture(ReadOnlySpan<FrameItem> items, uint background, PixelBox area)
    {
        dirty.Clear();
        if (!hasPrevious || previousArea != area || previousBackground != background)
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
        StraightInARow = false;
        if (changed >= WorthIt * all)
        {
            StraightInARow = straightBefore;
            straightBefore = true;
            keptRows = 0;
            (KeptPart, StraightPart) = (default, area);
            PlannedPixels = all;
            return FramePlan.Direct;
        }
        straightBefore = false;
        var building = keptRows < area.Height;
        if (building)
        {
            // What changed below the part kept so far is drawn straight this frame: only the changes inside it
            // are drawn into the picture, with the next band.
            var kept = area with { Bottom = area.Top + keptRows };
            for (var i = dirty.Count - 1; i >= 0; i--)
            {
                var inside = dirty[i].Intersect(kept);
                if (inside.IsEmpty)
                    dirty.RemoveAt(i);
                else
                    dirty[i] = inside;
            }
            var band = (area.Height + Bands - 1) / Bands;
            var next = area with { Top = kept.Bottom, Bottom = Math.Min(kept.Bottom + band, area.Bottom) };
            AddDirty(next);
            keptRows = next.Bottom - area.Top;
        }
        KeptPart = area with { Bottom = area.Top + keptRows };
        StraightPart = building ? area with { Top = KeptPart.Bottom } : default;
        if (StraightPart.IsEmpty)
            StraightPart = default;

        double planned = KeptPart.Area;
        foreach (var item in items)
        {
            foreach (var box in dirty)
                planned += item.Box.Intersect(box).Area;
            planned += item.Box.Intersect(StraightPart).Area;
        }
        PlannedPixels = planned;
        return building ? FramePlan.Building : FramePlan.Dirty;
    }

    /// <summary>The changed boxes between two frames' items: whatever differs, where it was and where it is.</summary>
    private void Compare(ReadOnlySpan<FrameItem> before, ReadOnlySpan<FrameItem> now)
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

    private void AddDirty(PixelBox box)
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

    private void Remember(ReadOnlySpan<FrameItem> items, uint background, PixelBox area)
    {
        if (previous.Length < items.Length)
            previous = new FrameItem[Math.Max(items.Length, previous.Length * 2)];
        items.CopyTo(previous);
        previousCount = items.Length;
        previousBackground = background;
        previousArea = area;
        hasPrevious = true;
    }
}
