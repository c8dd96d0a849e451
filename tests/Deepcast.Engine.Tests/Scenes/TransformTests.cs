/*
 * Tests how transforms combine position, rotation and scale through their parents, and what
 * reparenting does to those values and to sibling order. Create builds an object in a shared scene
 * from local values, and the tests then read the world values or set them and read the local ones
 * back. Expected numbers are worked out by hand, and compared through Approx where floating point
 * is involved. The test of enabling and disabling uses a TestScene of its own, because it needs
 * the recorded events.
 */
using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Scenes;

public class TransformTests
{
    private readonly Scene scene = new();

    /// <summary>
    /// The values are set after the parent is given, so they are local to that parent. Left out,
    /// they mean no offset, no turn and a scale of one.
    /// </summary>
    private Transform Create(string name, Transform? parent = null, Vector3? position = null, float zAngle = 0f, Vector3? scale = null)
    {
        var transform = scene.CreateObject(name, parent).Transform;
        transform.LocalPosition = position ?? Vector3.Zero;
        transform.LocalEulerAngles = new Vector3(0, 0, zAngle);
        transform.LocalScale = scale ?? Vector3.One;
        return transform;
    }

    /// <summary>
    /// Scale applies first, then rotation, then position. In the last row (0, 1) is scaled to (0,
    /// 4), turned by -90 degrees to (4, 0) and moved by (5, -5) to (9, -5). The row with scale (2,
    /// 1, 1) gives (0, 2); turning before scaling would give (0, 1).
    /// </summary>
    public static TheoryData<Vector3, float, Vector3, Vector3, Vector3> Points => new()
    {
        // parent position, parent z angle, parent scale, local point, expected world point
        { new(10, 0, 0), 0f, Vector3.One, new(1, 2, 0), new(11, 2, 0) },
        { Vector3.Zero, 90f, Vector3.One, new(1, 0, 0), new(0, 1, 0) },
        { new(1, 1, 0), 180f, Vector3.One, new(1, 0, 0), new(0, 1, 0) },
        { Vector3.Zero, 0f, new(2, 3, 1), new(1, 1, 0), new(2, 3, 0) },
        { Vector3.Zero, 90f, new(2, 1, 1), new(1, 0, 0), new(0, 2, 0) },
        { new(5, -5, 0), -90f, new(1, 4, 1), new(0, 1, 0), new(9, -5, 0) },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void Local_points_map_to_the_world_through_position_rotation_about_z_and_scale_and_back(
        Vector3 parentPosition, float parentAngle, Vector3 parentScale, Vector3 local, Vector3 world)
    {
        var parent = Create("parent", position: parentPosition, zAngle: parentAngle, scale: parentScale);
        var child = Create("child", parent, position: local);
        Approx.Equal(world, parent.LocalToWorld(local));
        Approx.Equal(world, child.Position);
        Approx.Equal(local, parent.WorldToLocal(world));

        // Setting the world position has to go back through the parent's inverse, so reading it
        // again checks both directions together.
        child.Position = world + new Vector3(1, 0, 0);
        Approx.Equal(world + new Vector3(1, 0, 0), child.Position);
    }

    [Fact]
    public void A_half_turn_about_the_vertical_axis_mirrors_x()
    {
        var fish = Create("fish", position: new(2, 0, 0));
        fish.LocalEulerAngles = new Vector3(0, 180, 0);
        // The turn sends local x = 1 to -1, and the position adds 2, which gives 1.
        Approx.Equal(new Vector3(1, 0, 0), fish.LocalToWorld(new Vector3(1, 0, 0)));
    }

    [Theory]
    [InlineData(0f, 180f, 300f)]
    [InlineData(0f, 0f, 290f)]
    [InlineData(0f, 180f, 0f)]
    public void A_turned_fish_under_a_plain_parent_reads_back_the_angles_it_was_given(float x, float y, float z)
    {
        var parent = Create("fishes", position: new(1, 2, 0));
        var fish = Create("fish", parent);
        // The parent is moved but not turned, so local and world angles must agree. The angles go
        // in as local and are read as world, then the other way round.
        fish.LocalEulerAngles = new Vector3(x, y, z);
        Approx.Angles(new Vector3(x, y, z), fish.EulerAngles);
        fish.EulerAngles = new Vector3(x, y, z);
        Approx.Angles(new Vector3(x, y, z), fish.LocalEulerAngles);
    }

    [Fact]
    public void World_angles_add_up_through_the_parents_and_can_be_set()
    {
        var parent = Create("parent", zAngle: 30f);
        var child = Create("child", parent, zAngle: 45f);
        Approx.Angles(new Vector3(0, 0, 75), child.EulerAngles);

        // The parent contributes 30 degrees, so a world angle of 10 needs a local one of -20,
        // which is read back as 340.
        child.EulerAngles = new Vector3(0, 0, 10);
        Approx.Angles(new Vector3(0, 0, 340), child.LocalEulerAngles);
        Approx.Angles(new Vector3(0, 0, 10), child.EulerAngles);
    }

    /// <summary>
    /// Whole turns are taken off or added: -90 + 360 is 270, and 725 - 720 is 5. The upper end is
    /// excluded, so 360 reads as 0.
    /// </summary>
    [Theory]
    [InlineData(-90f, 270f)]
    [InlineData(360f, 0f)]
    [InlineData(725f, 5f)]
    public void Local_angles_are_kept_in_0_to_360(float set, float read)
    {
        var transform = Create("a", zAngle: set);
        Approx.Equal(read, transform.LocalEulerAngles.Z);
    }

    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(0f, 180f, 0f)]
    [InlineData(300f, 45f, 200f)]
    public void Euler_angles_survive_a_round_trip_through_a_rotation(float x, float y, float z)
    {
        var angles = new Vector3(x, y, z);
        // Different angle triples can describe the same rotation, for example (0, 180, 0) and
        // (180, 0, 180). The test therefore compares where a vector lands and not the angles
        // themselves.
        var back = Angles.ToEuler(Angles.ToQuaternion(angles));
        var original = Vector3.Transform(Vector3.UnitX + 2 * Vector3.UnitY + 3 * Vector3.UnitZ, Angles.ToQuaternion(angles));
        var again = Vector3.Transform(Vector3.UnitX + 2 * Vector3.UnitY + 3 * Vector3.UnitZ, Angles.ToQuaternion(back));
        Approx.Equal(original, again);
    }

    [Fact]
    public void Rotations_apply_about_z_first_then_x_then_y()
    {
        // The z angle is 0, so the result depends on the order of x and y alone.
        var q = Angles.ToQuaternion(new Vector3(90, 90, 0));
        // X first would send y to z and then Y would send z to x; Y first would leave the result on z.
        Approx.Equal(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
    }

    [Fact]
    public void Reparenting_keeps_the_world_position_rotation_and_scale_by_default()
    {
        var card = Create("card", position: new(3, 4, 0), zAngle: 20f, scale: new(2, 2, 1));
        var container = Create("container", position: new(-1, 1, 0), zAngle: 90f, scale: new(0.5f, 0.5f, 1));

        // The local values must change to hold the world ones. The offset from the container is
        // (4, 3); turned back by 90 degrees it is (3, -4), and divided by the scale of 0.5 it is
        // (6, -8).
        card.SetParent(container);
        Assert.Same(container, card.Parent);
        Approx.Equal(new Vector3(3, 4, 0), card.Position);
        Approx.Angles(new Vector3(0, 0, 20), card.EulerAngles);
        Approx.Equal(new Vector3(2, 2, 1), card.LossyScale);
        Approx.Equal(new Vector3(6, -8, 0), card.LocalPosition);

        // Without a parent the local values are the world values, and the object is listed among
        // the scene's roots again.
        card.SetParent(null);
        Approx.Equal(new Vector3(3, 4, 0), card.LocalPosition);
        Assert.Contains(card.SceneObject, scene.RootObjects);
    }

    [Fact]
    public void Reparenting_without_keeping_the_world_position_keeps_the_local_values()
    {
        var card = Create("card", position: new(3, 4, 0));
        var container = Create("container", position: new(10, 0, 0));
        // The local position stays (3, 4), so the card moves in the world: 10 + 3 gives x = 13.
        card.SetParent(container, keepWorldPosition: false);
        Approx.Equal(new Vector3(3, 4, 0), card.LocalPosition);
        Approx.Equal(new Vector3(13, 4, 0), card.Position);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_moved_among_their_siblings()
    {
        var parent = Create("parent");
        var a = Create("a", parent);
        var b = Create("b", parent);
        var c = Create("c", parent);
        Assert.Equal([a, b, c], parent.Children);
        // Moving c to the front shifts a and b up by one, which puts b at index 2.
        c.SetSiblingIndex(0);
        Assert.Equal([c, a, b], parent.Children);
        Assert.Equal(2, b.SiblingIndex);
        // Leaving and coming back does not restore the old place: a joins at the end.
        a.SetParent(null);
        a.SetParent(parent);
        Assert.Equal([c, b, a], parent.Children);
    }

    /// <summary>
    /// Both a descendant and the transform itself are refused as parent, since either would close a
    /// loop in the hierarchy.
    /// </summary>
    [Fact]
    public void A_transform_cannot_go_below_itself()
    {
        var parent = Create("parent");
        var child = Create("child", parent);
        Assert.Throws<ArgumentException>(() => parent.SetParent(child));
        Assert.Throws<ArgumentException>(() => parent.SetParent(parent));
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables_and_back_enables()
    {
        var t = new TestScene();
        var hidden = t.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        var card = t.Record("card");
        // Empties the record of the events from creating the card, so that the next Take shows
        // only what the reparenting caused.
        t.Take();
        card.Transform.SetParent(hidden.Transform);
        Assert.Equal(["card:Disabled"], t.Take());
        card.Transform.SetParent(null);
        Assert.Equal(["card:Enabled"], t.Take());
    }

    [Fact]
    public void A_zero_scale_maps_world_points_to_zero_on_that_axis()
    {
        var flat = Create("flat", position: new(1, 1, 0), scale: new(0, 1, 1));
        // Dividing by the zero x scale has no usable result, so x comes back as 0 and not as
        // infinity or NaN. The y axis still maps normally: 3 - 1 = 2.
        Approx.Equal(new Vector3(0, 2, 0), flat.WorldToLocal(new Vector3(5, 3, 0)));
    }
}
