/*
 * Checks how a RectBox turns anchors, pivot, size delta and anchored position into a place in the
 * world. The Child helper builds a parent of known size with one child, so expected corners can be
 * worked out by hand. The tests on screen changes and moved parents use a UiFixture instead and
 * call UiLayout.Apply, which must run after a change of screen or parent before positions are
 * read.
 */
using System.Numerics;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Ui;

public sealed class RectBoxTests
{
    /// <summary>A 200×100 parent centred on the origin, and a child laid out in it.</summary>
    private static RectBox Child(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored)
    {
        var scene = new TestScene().Scene;
        var parent = scene.CreateObject("parent").AddComponent<RectBox>(b => b.SizeDelta = new Vector2(200f, 100f));
        // The parent is 200 wide and 100 high around the origin, so anchor (0, 0) lies at (-100,
        // -50) and anchor (1, 1) at (100, 50).
        var child = parent.SceneObject.CreateChild("child").AddComponent<RectBox>();
        child.SetAnchors(anchorMin, anchorMax);
        child.Pivot = pivot;
        child.SizeDelta = sizeDelta;
        child.AnchoredPosition = anchored;
        return child;
    }

    /// <summary>
    /// In the second row the anchor (0, 1) is the parent's corner (-100, 50). Adding (10, -5) puts
    /// the pivot at (-90, 45), and as the pivot is the child's own upper-left corner, its 50×20
    /// size reaches right and down to (-40, 25). In the fourth row the anchors span the whole
    /// parent, so the size delta is added to the parent's size: 200 - 20 by 100 - 10 gives 180×90.
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // anchor min, anchor max, pivot, size delta, anchored position → world lower-left, world upper-right
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40f, 20f), new(0f, 0f), new(-20f, -10f), new(20f, 10f) },
        { new(0f, 1f), new(0f, 1f), new(0f, 1f), new(50f, 20f), new(10f, -5f), new(-90f, 25f), new(-40f, 45f) },
        { new(1f, 0f), new(1f, 0f), new(1f, 0f), new(30f, 30f), new(-5f, 5f), new(65f, -45f), new(95f, -15f) },
        { new(0f, 0f), new(1f, 1f), new(0.5f, 0.5f), new(-20f, -10f), new(0f, 0f), new(-90f, -45f), new(90f, 45f) },
        { new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0f, 10f), new(0f, 0f), new(-100f, -50f), new(100f, -40f) },
        { new(0f, 0f), new(0.5f, 1f), new(0f, 0f), new(0f, 0f), new(10f, 0f), new(-90f, -50f), new(10f, 50f) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_rectangle_is_placed_by_its_anchors_pivot_size_and_anchored_position(
        Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 sizeDelta, Vector2 anchored, Vector2 lowerLeft, Vector2 upperRight)
    {
        var child = Child(anchorMin, anchorMax, pivot, sizeDelta, anchored);
        var corners = new Vector3[4];

        child.GetWorldCorners(corners);

        // Index 0 is the lower-left corner and index 2 the one diagonally opposite, so these two
        // fix the whole rectangle when it is not turned.
        Approx.Equal(new Vector3(lowerLeft, 0f), corners[0]);
        Approx.Equal(new Vector3(upperRight, 0f), corners[2]);
        Approx.Equal(anchored.X, child.AnchoredPosition.X);
        Approx.Equal(anchored.Y, child.AnchoredPosition.Y);
    }

    [Fact]
    public void The_size_of_a_stretched_rectangle_includes_the_parent_share()
    {
        // The anchors span the full width and half the height, which gives 200 × 1 by 100 × 0.5
        // with a size delta of zero.
        var child = Child(new(0f, 0f), new(1f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        Assert.Equal(new Vector2(200f, 50f), child.Size);

        child.Size = new Vector2(150f, 60f);

        // Setting Size stores only the difference from the anchor span: 150 - 200 = -50 and 60 -
        // 50 = 10.
        Assert.Equal(new Vector2(-50f, 10f), child.SizeDelta);
        Assert.Equal(new Vector2(150f, 60f), child.Size);
    }

    [Fact]
    public void Changing_anchors_or_pivot_keeps_the_anchored_position()
    {
        var child = Child(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(20f, 20f), new(7f, 3f));

        child.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        child.Pivot = new Vector2(1f, 1f);

        Assert.Equal(new Vector2(7f, 3f), child.AnchoredPosition);
        // The position is that of the pivot: the parent's upper-right corner (100, 50) plus the
        // kept offset (7, 3).
        Approx.Equal(new Vector3(107f, 53f, 0f), child.Transform.Position);
    }

    [Fact]
    public void A_corner_pinned_element_stays_at_its_corner_when_the_screen_changes()
    {
        var ui = new UiFixture();
        var pinned = ui.Canvas.SceneObject.CreateChild("pinned").AddComponent<RectBox>();
        pinned.SetAnchors(Vector2.One, Vector2.One);
        pinned.Pivot = Vector2.One;
        pinned.SizeDelta = new Vector2(50f, 50f);
        pinned.AnchoredPosition = new Vector2(-10f, -10f);
        UiLayout.Apply(ui.Scene);
        // At 540×960 one design unit is one pixel, so the pivot sits 10 in from the corner on both
        // axes.
        Approx.Equal(new Vector3(530f, 950f, 0f), pinned.Transform.Position);

        ui.Scene.Display.ScreenWidth = 1080;
        ui.Scene.Display.ScreenHeight = 1920;
        UiLayout.Apply(ui.Scene);

        Assert.Equal(new Vector2(-10f, -10f), pinned.AnchoredPosition);
        // The doubled screen scales the canvas by two, so the unchanged offset of -10 now covers
        // 20 pixels: 1080 - 20 and 1920 - 20.
        Approx.Equal(new Vector3(1060f, 1900f, 0f), pinned.Transform.Position, 1e-2f);
    }

    [Fact]
    public void A_moved_parent_does_not_shift_a_child_that_kept_its_world_position()
    {
        var ui = new UiFixture();
        var left = ui.Panel("left", new Vector2(100f, 100f), new Vector2(100f, 100f));
        var right = ui.Panel("right", new Vector2(400f, 100f), new Vector2(200f, 100f));
        var item = ui.Panel("item", new Vector2(50f, 50f), new Vector2(10f, 10f), left);
        UiLayout.Apply(ui.Scene);
        var before = item.Transform.Position;

        // The anchored position has to be worked out anew for the new parent. If the old 50 from
        // the left edge were kept, the second Apply would move the item from x 100 to x 350, as
        // the right panel begins at 300.
        item.Transform.SetParent(right.Transform);
        UiLayout.Apply(ui.Scene);

        Approx.Equal(before, item.Transform.Position);
    }

    [Fact]
    public void A_point_is_inside_when_it_falls_in_the_turned_and_scaled_rectangle()
    {
        var child = Child(new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(40f, 10f), Vector2.Zero);
        // A quarter turn makes the 40×10 box 10 wide and 40 high, so it reaches 20 up but only 5
        // sideways.
        child.Transform.LocalEulerAngles = new Vector3(0f, 0f, 90f);

        Assert.True(child.ContainsWorldPoint(new Vector3(0f, 19f, 0f)));
        Assert.False(child.ContainsWorldPoint(new Vector3(19f, 0f, 0f)));

        // A zero scale cannot be inverted to bring the point into local space, so even the box's
        // own centre must count as outside.
        child.Transform.LocalScale = Vector3.Zero;
        Assert.False(child.ContainsWorldPoint(Vector3.Zero));
    }
}
