using System.Numerics;
using Deepcast.Engine.Rendering;

namespace Deepcast.Engine.Tests.Rendering;

/// <summary>How a frame is drawn: straight, into the kept picture band by band, or only where it changed since the last one.</summary>
public sealed class KeptPicturePlanTests
{
    private const int Width = 540, Height = 960;
    private static readonly uint Sea = Rgb(80, 190, 245);
    private static readonly PixelBox Area = new(0, 0, Width, Height);

    /// <summary>A picture with its top left corner at (x, y), of the given size in pixels.</summary>
    private static FrameItem Picture(int id, float x, float y, float width, float height, object? label = null, int textVersion = 0)
    {
        Vector2 a = new(x, y + height), b = new(x, y), c = new(x + width, y), d = new(x + width, y + height);
        return new FrameItem(new DrawKey(id, a, b, c, d, 0xFFFFFFFF, 0, 0f), label, textVersion, PixelBox.Around(a, b, c, d, 0f, Area));
    }

    /// <summary>Stands for the card's text label.</summary>
    private static readonly object CardText = new();

    /// <summary>The sky and a dimmed backdrop over the whole play area, with a marker and a card's text on top.</summary>
    private static FrameItem[] Quiet(float markerX = 100f, int cardVersion = 1) =>
        [Picture(1, 0, 0, Width, Height * 1.5f), Picture(2, 0, 0, Width, Height), Picture(3, markerX, 500, 20, 20), Picture(4, 60, 300, 420, 60, CardText, cardVersion)];

    /// <summary>An opaque colour packed as the plan takes it.</summary>
    private static uint Rgb(byte r, byte g, byte b) => (uint)(r | g << 8 | b << 16 | 255 << 24);

    /// <summary>A frame of canvas items only: the world's still part plays no part.</summary>
    private static FramePlan Frame(KeptPicturePlan frame, FrameItem[] items, uint? background = null, PixelBox? area = null) =>
        frame.Plan(items, default, worldShows: false, background ?? Sea, area ?? Area);

    /// <summary>Runs frames of <paramref name="items"/> until the kept picture is whole; the plans seen on the way.</summary>
    private static List<FramePlan> Settle(KeptPicturePlan frame, FrameItem[] items)
    {
        var plans = new List<FramePlan>();
        do
            plans.Add(Frame(frame, items));
        while (plans[^1] != FramePlan.Dirty && plans.Count < 20);
        return plans;
    }

    [Fact]
    public void A_quiet_frame_is_kept_band_by_band_then_drawn_only_where_it_changed()
    {
        var frame = new KeptPicturePlan();
        const int band = Height / KeptPicturePlan.Bands;

        Assert.Equal(FramePlan.Direct, Frame(frame, Quiet()));
        Assert.Equal(Area, frame.StraightPart);
        for (var i = 1; i <= KeptPicturePlan.Bands; i++)
        {
            Assert.Equal(FramePlan.Building, Frame(frame, Quiet()));
            // The next band goes into the picture; the screen gets the part kept so far and the rest straight.
            Assert.Equal([new PixelBox(0, (i - 1) * band, Width, i * band)], frame.DirtyBoxes);
            Assert.Equal(new PixelBox(0, 0, Width, i * band), frame.KeptPart);
            Assert.Equal(i == KeptPicturePlan.Bands ? default : new PixelBox(0, i * band, Width, Height), frame.StraightPart);
        }
        Assert.Equal(FramePlan.Dirty, Frame(frame, Quiet()));
        Assert.Empty(frame.DirtyBoxes);
        Assert.Equal(Area, frame.KeptPart);
        Assert.True(frame.StraightPart.IsEmpty);

        // The marker moves: where it was and where it is are drawn anew, with the layers under them.
        Assert.Equal(FramePlan.Dirty, Frame(frame, Quiet(markerX: 300f)));
        Assert.Equal([new PixelBox(99, 499, 121, 521), new PixelBox(299, 499, 321, 521)], frame.DirtyBoxes.OrderBy(b => b.Left));
        // The copy, the sky and the backdrop in both boxes, the marker in its new one.
        Assert.Equal(Width * Height + 5 * 22 * 22, frame.PlannedPixels);

        // A text that says something else is a change, although it stands where it stood.
        Assert.Equal(FramePlan.Dirty, Frame(frame, Quiet(markerX: 300f, cardVersion: 2)));
        Assert.Equal([new PixelBox(59, 299, 481, 361)], frame.DirtyBoxes);
    }

    [Fact]
    public void While_the_picture_is_being_made_what_changes_in_the_part_kept_is_drawn_into_it_and_the_rest_straight()
    {
        var frame = new KeptPicturePlan();
        const int band = Height / KeptPicturePlan.Bands;
        Frame(frame, Quiet());
        Frame(frame, Quiet());
        Frame(frame, Quiet());
        Assert.Equal(new PixelBox(0, 0, Width, 2 * band), frame.KeptPart);

        // The card's text (in the kept part) changes and the marker (below it) moves: the text is drawn anew in
        // the picture with the third band, the marker is in the part drawn straight.
        Assert.Equal(FramePlan.Building, Frame(frame, Quiet(markerX: 300f, cardVersion: 2)));
        Assert.Equal([new PixelBox(59, 299, 481, 361), new PixelBox(0, 2 * band, Width, 3 * band)], frame.DirtyBoxes.OrderBy(b => b.Top));
        Assert.Equal(new PixelBox(0, 3 * band, Width, Height), frame.StraightPart);
        // The copy of the part kept, the three layers under the text's box, both layers of the band with the
        // marker on them, and the straight part's two layers.
        Assert.Equal(3 * band * Width + 3 * 422 * 62 + (2 * band * Width + 22 * 22) + 2 * band * Width, frame.PlannedPixels);

        // A change that reaches from the kept part over the band into the straight part is cut to the kept part.
        Assert.Equal(FramePlan.Building, Frame(frame, Quiet(markerX: 300f, cardVersion: 2).Append(Picture(5, 100, 600, 20, 200)).ToArray()));
        Assert.Equal([new PixelBox(99, 599, 121, 720), new PixelBox(0, 3 * band, Width, Height)], frame.DirtyBoxes.OrderBy(b => b.Top));
        Assert.Equal(FramePlan.Dirty, Frame(frame, Quiet(markerX: 300f, cardVersion: 2).Append(Picture(5, 100, 600, 20, 200)).ToArray()));
    }

    [Fact]
    public void A_frame_in_which_much_changes_is_drawn_straight_and_kept_anew_from_the_top_once_things_calm_down()
    {
        var frame = new KeptPicturePlan();
        Assert.Equal(FramePlan.Dirty, Settle(frame, Quiet())[^1]);

        // The camera moves: everything moves.
        FrameItem[] Moved(float by) =>
            [.. Quiet().Select(i => Picture((int)i.Key.Picture, i.Key.B.X, i.Key.B.Y + by, i.Key.C.X - i.Key.B.X, i.Key.A.Y - i.Key.B.Y, i.Label, i.TextVersion))];
        Assert.Equal(FramePlan.Direct, Frame(frame, Moved(30f)));
        Assert.False(frame.StraightInARow);
        Assert.Equal(FramePlan.Building, Frame(frame, Moved(30f)));
        Assert.False(frame.StraightInARow);
        Assert.Equal(FramePlan.Building, Frame(frame, Moved(30f)));

        // It moves again before the picture is whole: what was kept is dropped, and made anew from the top.
        Assert.Equal(FramePlan.Direct, Frame(frame, Moved(60f)));
        Assert.False(frame.StraightInARow);
        Assert.Equal(FramePlan.Building, Frame(frame, Moved(60f)));
        Assert.Equal(new PixelBox(0, 0, Width, Height / KeptPicturePlan.Bands), frame.KeptPart);
        Assert.Equal([.. Enumerable.Repeat(FramePlan.Building, KeptPicturePlan.Bands - 1), FramePlan.Dirty], Settle(frame, Moved(60f)));

        // It keeps moving: from the second frame drawn straight on, the frames are drawn straight in a row.
        Assert.Equal(FramePlan.Direct, Frame(frame, Moved(90f)));
        Assert.False(frame.StraightInARow);
        Assert.Equal(FramePlan.Direct, Frame(frame, Moved(120f)));
        Assert.True(frame.StraightInARow);
        Assert.Equal(FramePlan.Direct, Frame(frame, Moved(150f)));
        Assert.True(frame.StraightInARow);
        Assert.Equal(FramePlan.Building, Frame(frame, Moved(150f)));
        Assert.False(frame.StraightInARow);
    }

    [Fact]
    public void A_new_background_or_play_area_draws_the_frame_straight()
    {
        var frame = new KeptPicturePlan();
        Frame(frame, Quiet());
        Frame(frame, Quiet());

        Assert.Equal(FramePlan.Direct, Frame(frame, Quiet(), Rgb(81, 190, 245)));
        Assert.Equal(FramePlan.Building, Frame(frame, Quiet(), Rgb(81, 190, 245)));
        Assert.Equal(FramePlan.Direct, Frame(frame, Quiet(), Rgb(81, 190, 245), new PixelBox(130, 0, 130 + Width, Height)));
        // In the new play area the bands start at its top.
        Assert.Equal(FramePlan.Building, Frame(frame, Quiet(), Rgb(81, 190, 245), new PixelBox(130, 0, 130 + Width, Height)));
        Assert.Equal([new PixelBox(130, 0, 130 + Width, Height / KeptPicturePlan.Bands)], frame.DirtyBoxes);
    }

    [Fact]
    public void What_comes_or_goes_between_the_layers_is_drawn_anew_where_it_and_whatever_moved_with_it_stand()
    {
        var frame = new KeptPicturePlan();
        Settle(frame, Quiet());

        // A pop-up appears between the backdrop and the marker.
        var quiet = Quiet();
        FrameItem[] popUp = [quiet[0], quiet[1], Picture(9, 200, 100, 40, 40), quiet[2], quiet[3]];
        Assert.Equal(FramePlan.Dirty, Frame(frame, popUp));
        Assert.Equal([new PixelBox(199, 99, 241, 141)], frame.DirtyBoxes);

        // It goes, and the marker moves in the same frame.
        Assert.Equal(FramePlan.Dirty, Frame(frame, Quiet(markerX: 110f)));
        Assert.Equal([new PixelBox(99, 499, 131, 521), new PixelBox(199, 99, 241, 141)], frame.DirtyBoxes.OrderBy(b => b.Left));
    }

    [Fact]
    public void Many_small_changes_are_merged_into_a_few_boxes_that_hold_them_all()
    {
        var frame = new KeptPicturePlan();
        FrameItem[] Specks(float shift) =>
            [Picture(1, 0, 0, Width, Height), Picture(2, 0, 0, Width, Height), .. Enumerable.Range(0, 20).Select(i => Picture(10 + i, 20 * i + shift, 40 * i, 4, 4))];
        Settle(frame, Specks(0));

        Assert.Equal(FramePlan.Dirty, Frame(frame, Specks(2)));

        Assert.InRange(frame.DirtyBoxes.Count, 1, KeptPicturePlan.MaxBoxes);
        foreach (var speck in Specks(0).Skip(2).Concat(Specks(2).Skip(2)))
            Assert.Contains(frame.DirtyBoxes, box => box.Intersect(speck.Box) == speck.Box);
        for (var i = 0; i < frame.DirtyBoxes.Count; i++)
        {
            for (var j = i + 1; j < frame.DirtyBoxes.Count; j++)
                Assert.False(frame.DirtyBoxes[i].Overlaps(frame.DirtyBoxes[j]));
        }
    }

    [Fact]
    public void A_light_frame_is_always_drawn_straight()
    {
        var frame = new KeptPicturePlan();
        FrameItem[] deep = [Picture(1, 0, 0, Width, Height / 2f), Picture(2, 100, 100, 20, 20)];

        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(FramePlan.Direct, Frame(frame, deep));
            Assert.Equal(i > 0, frame.StraightInARow);
        }
    }
}
