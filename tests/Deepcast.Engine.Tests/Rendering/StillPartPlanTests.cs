using System.Numerics;
using Deepcast.Engine.Rendering;

namespace Deepcast.Engine.Tests.Rendering;

/// <summary>Which part of the world is drawn once and copied: the back part that keeps still and is worth it.</summary>
public sealed class StillPartPlanTests
{
    private const int Width = 540, Height = 960;
    private static readonly uint Sea = Rgb(80, 190, 245);

    private static uint Rgb(byte r, byte g, byte b) => (uint)(r | g << 8 | b << 16 | 255 << 24);

    /// <summary>A picture covering <paramref name="screens"/> play areas, its corners moved by <paramref name="shift"/> pixels.</summary>
    private static DrawKey Picture(int id, float screens, float shift = 0f) =>
        new(id, new(shift, 0f), new(shift, 10f), new(shift + 10f, 10f), new(shift + 10f, 0f), 0xFFFFFFFF, 0, screens * Width * Height);

    private static (int Count, bool Redraw) Frame(StillPartPlan layer, DrawKey[] keys, uint? background = null)
    {
        var count = layer.Plan(keys, background ?? Sea, Width, Height, out var redraw);
        return (count, redraw);
    }

    [Fact]
    public void A_still_back_part_is_drawn_once_then_copied_until_it_moves()
    {
        var layer = new StillPartPlan();
        DrawKey[] rest = [Picture(1, 0.4f), Picture(2, 0.9f), Picture(3, 0.2f), Picture(4, 0.01f)];

        Assert.Equal((0, false), Frame(layer, rest));
        Assert.Equal((4, true), Frame(layer, rest));
        Assert.Equal((4, false), Frame(layer, rest));
        Assert.Equal((4, false), Frame(layer, rest));

        // The lure in front starts to move: the pictures behind it keep coming from the copy, drawn anew.
        DrawKey[] lureMoving = [.. rest[..3], Picture(4, 0.01f, shift: 1f)];
        Assert.Equal((3, true), Frame(layer, lureMoving));
        Assert.Equal((3, false), Frame(layer, [.. rest[..3], Picture(4, 0.01f, shift: 2f)]));

        // The camera moves: everything moves, nothing is copied.
        Assert.Equal((0, false), Frame(layer, [.. rest.Select(k => k with { A = k.A + Vector2.One })]));
    }

    [Fact]
    public void A_small_picture_at_the_edge_of_the_still_part_that_stops_now_and_then_does_not_redraw_it()
    {
        var layer = new StillPartPlan();
        DrawKey[] rest = [Picture(1, 1.5f), Picture(2, 0.01f)];
        Frame(layer, rest);
        Assert.Equal((2, true), Frame(layer, rest));

        // A bubble fading out: moving, still for a frame, moving again.
        Assert.Equal((1, true), Frame(layer, [rest[0], Picture(2, 0.01f, shift: 1f)]));
        Assert.Equal((1, false), Frame(layer, [rest[0], Picture(2, 0.01f, shift: 1f)]));
        Assert.Equal((1, false), Frame(layer, [rest[0], Picture(2, 0.01f, shift: 2f)]));

        // A large picture that comes to rest is worth drawing anew.
        DrawKey[] panel = [rest[0], Picture(3, 0.5f)];
        Frame(layer, panel);
        Assert.Equal((2, true), Frame(layer, panel));
    }

    [Fact]
    public void A_still_part_that_covers_less_than_the_play_area_is_drawn_as_it_is()
    {
        var layer = new StillPartPlan();
        DrawKey[] deep = [Picture(1, 0.3f), Picture(2, 0.3f)];

        Frame(layer, deep);

        Assert.Equal((0, false), Frame(layer, deep));
    }

    [Fact]
    public void A_new_background_or_a_new_play_area_size_draws_the_copy_anew_once_it_holds()
    {
        var layer = new StillPartPlan();
        // Enough to be worth a copy also in a play area four times as large.
        DrawKey[] rest = [Picture(1, 5f)];
        var deep = Rgb(20, 90, 160);
        Frame(layer, rest);
        Frame(layer, rest);

        Assert.Equal((0, false), Frame(layer, rest, deep));
        Assert.Equal((1, true), Frame(layer, rest, deep));
        Assert.Equal((1, false), Frame(layer, rest, deep));
        Assert.Equal(0, layer.Plan(rest, deep, Width * 2, Height * 2, out var redraw));
        Assert.False(redraw);
        Assert.Equal(1, layer.Plan(rest, deep, Width * 2, Height * 2, out redraw));
        Assert.True(redraw);
    }

    [Fact]
    public void Without_leave_to_redraw_only_a_copy_already_made_is_used()
    {
        var layer = new StillPartPlan();
        DrawKey[] rest = [Picture(1, 1.5f), Picture(2, 0.5f)];
        Frame(layer, rest);

        Assert.Equal(0, layer.Plan(rest, Sea, Width, Height, out var redraw, mayRedraw: false));
        Assert.False(redraw);
        Assert.Equal((2, true), Frame(layer, rest));

        // The front picture comes to rest too: worth growing the copy, but not without leave.
        DrawKey[] panel = [.. rest, Picture(3, 0.5f)];
        Frame(layer, panel);
        Assert.Equal(2, layer.Plan(panel, Sea, Width, Height, out redraw, mayRedraw: false));
        Assert.False(redraw);
        Assert.Equal((3, true), Frame(layer, panel));
    }

    [Fact]
    public void A_background_that_changes_every_frame_is_never_drawn_into_the_copy()
    {
        var layer = new StillPartPlan();
        DrawKey[] rest = [Picture(1, 1.5f), Picture(2, 0.5f)];
        Frame(layer, rest);
        Assert.Equal((2, true), Frame(layer, rest));

        // The water clears to the surface colour over many frames: everything is drawn as it is meanwhile.
        for (var step = 1; step <= 5; step++)
            Assert.Equal((0, false), Frame(layer, rest, Rgb((byte)(80 + step), 190, 245)));
        Assert.Equal((2, true), Frame(layer, rest, Rgb(85, 190, 245)));
    }
}
