using System.Numerics;
using Deepcast.Desktop;
using Raylib_cs;

namespace Deepcast.EndToEnd.Tests.Desktop;

/// <summary>How a frame is drawn: straight, whole into the kept picture, or only where it changed since the last one.</summary>
public sealed class RetainedFrameTests
{
    const int Width = 540, Height = 960;
    static readonly Color Sea = new(80, 190, 245, 255);
    static readonly PixelBox Area = new(0, 0, Width, Height);

    /// <summary>A picture with its top left corner at (x, y), of the given size in pixels.</summary>
    static FrameItem Picture(int id, float x, float y, float width, float height, object? label = null, int textVersion = 0)
    {
        Vector2 a = new(x, y + height), b = new(x, y), c = new(x + width, y), d = new(x + width, y + height);
        return new FrameItem(new DrawKey(id, a, b, c, d, 0xFFFFFFFF, 0, 0f), label, textVersion, PixelBox.Around(a, b, c, d, 0f, Area));
    }

    /// <summary>Stands for the card's text label.</summary>
    static readonly object CardText = new();

    /// <summary>The sky and a dimmed backdrop over the whole play area, with a marker and a card's text on top.</summary>
    static FrameItem[] Quiet(float markerX = 100f, int cardVersion = 1) =>
        [Picture(1, 0, 0, Width, Height * 1.5f), Picture(2, 0, 0, Width, Height), Picture(3, markerX, 500, 20, 20), Picture(4, 60, 300, 420, 60, CardText, cardVersion)];

    static FramePlan Frame(RetainedFrame frame, FrameItem[] items, Color? background = null, PixelBox? area = null) =>
        frame.Plan(items, background ?? Sea, area ?? Area);

    [Fact]
    public void A_quiet_frame_is_kept_whole_once_then_drawn_only_where_it_changed()
    {
        using var frame = new RetainedFrame();

        Assert.Equal(FramePlan.Direct, Frame(frame, Quiet()));
        Assert.Equal(FramePlan.Whole, Frame(frame, Quiet()));
        Assert.Equal(FramePlan.Dirty, Frame(frame, Quiet()));
        Assert.Empty(frame.DirtyBoxes);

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
    public void A_frame_in_which_much_changes_is_drawn_straight_and_kept_anew_once_things_calm_down()
    {
        using var frame = new RetainedFrame();
        Frame(frame, Quiet());
        Frame(frame, Quiet());
        Assert.Equal(FramePlan.Dirty, Frame(frame, Quiet()));

        // The camera moves: everything moves.
        FrameItem[] moved = [.. Quiet().Select(i => Picture((int)i.Key.Picture, i.Key.B.X, i.Key.B.Y + 30f, i.Key.C.X - i.Key.B.X, i.Key.A.Y - i.Key.B.Y, i.Label, i.TextVersion))];
        Assert.Equal(FramePlan.Direct, Frame(frame, moved));
        Assert.Equal(FramePlan.Whole, Frame(frame, moved));
        Assert.Equal(FramePlan.Dirty, Frame(frame, moved));
    }

    [Fact]
    public void A_new_background_or_play_area_draws_the_frame_straight()
    {
        using var frame = new RetainedFrame();
        Frame(frame, Quiet());
        Frame(frame, Quiet());

        Assert.Equal(FramePlan.Direct, Frame(frame, Quiet(), new Color(81, 190, 245, 255)));
        Assert.Equal(FramePlan.Whole, Frame(frame, Quiet(), new Color(81, 190, 245, 255)));
        Assert.Equal(FramePlan.Direct, Frame(frame, Quiet(), new Color(81, 190, 245, 255), new PixelBox(130, 0, 130 + Width, Height)));
    }

    [Fact]
    public void What_comes_or_goes_between_the_layers_is_drawn_anew_where_it_and_whatever_moved_with_it_stand()
    {
        using var frame = new RetainedFrame();
        Frame(frame, Quiet());
        Frame(frame, Quiet());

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
        using var frame = new RetainedFrame();
        FrameItem[] Specks(float shift) =>
            [Picture(1, 0, 0, Width, Height), Picture(2, 0, 0, Width, Height), .. Enumerable.Range(0, 20).Select(i => Picture(10 + i, 20 * i + shift, 40 * i, 4, 4))];
        Frame(frame, Specks(0));
        Frame(frame, Specks(0));

        Assert.Equal(FramePlan.Dirty, Frame(frame, Specks(2)));

        Assert.InRange(frame.DirtyBoxes.Count, 1, RetainedFrame.MaxBoxes);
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
        using var frame = new RetainedFrame();
        FrameItem[] deep = [Picture(1, 0, 0, Width, Height / 2f), Picture(2, 100, 100, 20, 20)];

        for (var i = 0; i < 3; i++)
            Assert.Equal(FramePlan.Direct, Frame(frame, deep));
    }

    [Theory]
    [InlineData(10.2f, 20.7f, 30.5f, 40.1f, 0f, 9, 19, 32, 42)]
    [InlineData(10f, 20f, 30f, 40f, 2.5f, 6, 16, 34, 44)]
    [InlineData(-50f, -50f, 600f, 1000f, 0f, 0, 0, Width, Height)]
    [InlineData(float.NaN, 0f, 10f, 10f, 0f, 0, 0, Width, Height)]
    public void A_box_holds_every_pixel_a_shape_can_touch_within_the_play_area(float left, float top, float right, float bottom, float margin,
        int boxLeft, int boxTop, int boxRight, int boxBottom)
    {
        var box = PixelBox.Around(new(left, bottom), new(left, top), new(right, top), new(right, bottom), margin, Area);

        Assert.Equal(new PixelBox(boxLeft, boxTop, boxRight, boxBottom), box);
    }

    [Fact]
    public void A_shape_outside_the_play_area_has_an_empty_box()
    {
        var box = PixelBox.Around(new(600, 10), new(600, 0), new(700, 0), new(700, 10), 0f, Area);

        Assert.True(box.IsEmpty);
        Assert.Equal(0, box.Area);
    }
}
