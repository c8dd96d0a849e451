using System.Numerics;
using Deepcast.Engine.Rendering;

namespace Deepcast.Engine.Tests.Rendering;

/// <summary>
/// Sequences of frames as the game shows them, and what the kept picture's plan decides for each: how the frame
/// is drawn, how many of the world's back drawables come from the still part's copy, and whether that copy is
/// drawn anew first.
/// </summary>
public sealed class KeptPictureSequenceTests
{
    private const int Width = 540, Height = 960;
    private static readonly PixelBox Area = new(0, 0, Width, Height);
    private static readonly uint SeaBlue = Rgb(80, 190, 245);

    private static uint Rgb(byte r, byte g, byte b) => (uint)(r | g << 8 | b << 16 | 255 << 24);

    /// <summary>One frame: everything drawn, back to front, and the world's keys (none when the world is hidden).</summary>
    public sealed record Shot(FrameItem[] Items, DrawKey[]? World, uint Background);

    private static (FrameItem Item, DrawKey Key) Picture(int id, float x, float y, float width, float height)
    {
        Vector2 a = new(x, y + height), b = new(x, y), c = new(x + width, y), d = new(x + width, y + height);
        var box = PixelBox.Around(a, b, c, d, 0f, Area);
        var key = new DrawKey(id, a, b, c, d, 0xFFFFFFFF, 0, box.Area);
        return (new FrameItem(key, null, 0, box), key);
    }

    private static Shot World(uint background, params (FrameItem Item, DrawKey Key)[] pictures) =>
        new([.. pictures.Select(p => p.Item)], [.. pictures.Select(p => p.Key)], background);

    /// <summary>The sky over the whole play area, the sunlight over its upper half, and a large panel whose top is at <paramref name="panelTop"/>.</summary>
    private static Shot Sea(float panelTop = 480f, float cameraBy = 0f, uint? background = null) =>
        World(background ?? SeaBlue, Picture(1, 0, cameraBy, Width, Height), Picture(2, 0, cameraBy, Width, Height / 2f), Picture(3, 0, panelTop + cameraBy, Width, 480));

    /// <summary>The same with a dimmed backdrop and a card over it: a screen that opens at once.</summary>
    private static Shot Card()
    {
        var sea = Sea();
        var backdrop = Picture(5, 0, 0, Width, Height).Item;
        var card = Picture(6, 60, 200, 420, 560).Item;
        return sea with { Items = [.. sea.Items, backdrop, card] };
    }

    /// <summary>An opaque page over the whole play area with its video over it: the world is hidden under it.</summary>
    private static Shot Advertisement() => new([Picture(9, 0, 0, Width, Height).Item, Picture(10, 0, 0, Width, Height).Item], null, SeaBlue);

    private static IEnumerable<T> Times<T>(int count, T value) => Enumerable.Repeat(value, count);

    private const FramePlan Direct = FramePlan.Direct, Building = FramePlan.Building, Dirty = FramePlan.Dirty;

    public static TheoryData<string, Shot[], (FramePlan Plan, int FromStill, bool Redrawn)[]> Sequences => new()
    {
        {
            "the camera moves, then rests: nothing stands still for a copy; the picture is kept band by band once it rests",
            [Sea(cameraBy: 0), Sea(cameraBy: 30), Sea(cameraBy: 60), .. Times(5, Sea(cameraBy: 60))],
            [(Direct, 0, false), (Direct, 0, false), (Direct, 0, false), .. Times(KeptPicturePlan.Bands, (Building, 0, false)), (Dirty, 0, false)]
        },
        {
            "a panel moves in front of the still sky: from the second frame drawn straight on the sky comes from its copy, drawn once",
            [Sea(480), Sea(450), Sea(420), .. Times(5, Sea(420)), Sea(390), Sea(360)],
            [(Direct, 0, false), (Direct, 2, true), (Direct, 2, false), .. Times(KeptPicturePlan.Bands, (Building, 2, false)), (Dirty, 2, false),
                (Direct, 2, false), (Direct, 2, false)]
        },
        {
            "an advertisement hides the world: the copy is neither used nor dropped under it, and serves again once it closes",
            [Sea(480), Sea(450), Advertisement(), Advertisement(), Sea(420)],
            [(Direct, 0, false), (Direct, 2, true), (Direct, 0, false), (Building, 0, false), (Direct, 2, false)]
        },
        {
            "the water clears to the surface colour: no copy is drawn while the background changes, nor while the picture is kept",
            [Sea(background: Rgb(20, 90, 160)), Sea(background: Rgb(40, 120, 190)), Sea(background: Rgb(60, 150, 220)), .. Times(6, Sea())],
            [(Direct, 0, false), (Direct, 0, false), (Direct, 0, false), (Direct, 0, false), .. Times(KeptPicturePlan.Bands, (Building, 0, false)), (Dirty, 0, false)]
        },
        {
            "a screen that opens at once is one frame drawn straight, then frames from the kept picture: no copy is drawn for it",
            [Sea(), Sea(), Card(), .. Times(5, Card())],
            [(Direct, 0, false), (Building, 0, false), (Direct, 0, false), .. Times(KeptPicturePlan.Bands, (Building, 0, false)), (Dirty, 0, false)]
        },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Each_frame_of_a_sequence_is_planned_as_the_frames_before_it_allow(string sequence, Shot[] shots, (FramePlan Plan, int FromStill, bool Redrawn)[] expected)
    {
        var plan = new KeptPicturePlan();

        var decisions = shots.Select(shot =>
        {
            var drawn = plan.Plan(shot.Items, shot.World, shot.World is not null, shot.Background, Area);
            return (drawn, plan.FromStill, plan.StillRedrawn);
        }).ToArray();

        Assert.True(expected.SequenceEqual(decisions), $"{sequence}:\nexpected {string.Join(", ", expected)}\nplanned  {string.Join(", ", decisions)}");
    }

    [Fact]
    public void The_straight_part_shrinks_band_by_band_as_the_kept_part_grows_and_never_overlaps_it()
    {
        var plan = new KeptPicturePlan();
        var shot = Card();
        plan.Plan(shot.Items, shot.World, true, shot.Background, Area);

        var parts = new List<(PixelBox Kept, PixelBox Straight)>();
        for (var i = 0; i <= KeptPicturePlan.Bands; i++)
        {
            plan.Plan(shot.Items, shot.World, true, shot.Background, Area);
            parts.Add((plan.KeptPart, plan.StraightPart));
        }

        for (var i = 0; i < parts.Count; i++)
        {
            var (kept, straight) = parts[i];
            Assert.False(kept.Overlaps(straight));
            Assert.Equal(Area.Area, kept.Area + straight.Area);
            if (i > 0)
                Assert.True(kept.Area > parts[i - 1].Kept.Area || kept == Area);
        }
        Assert.Equal((Area, default(PixelBox)), parts[^1]);
    }
}
