/*
 * Checks when box colliders report trigger contacts, and to whom. Body builds an object with a
 * recorder and a collider, RunFrame lets the scene look for contacts, and Contacts collects the
 * trigger entries written since it was last asked. A meeting gives two entries, one per side, so
 * the tests compare either the entries or their count. Moving, disabling or masking a body between
 * frames shows what starts a new contact.
 */
using System.Numerics;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Physics;

public class TriggerTests
{
    /// <summary>
    /// Layers are bit positions in a mask: 1 &lt;&lt; 8 lets a collider meet layer 8, and -1 has
    /// every bit set.
    /// </summary>
    private const int FishLayer = 8;
    private const int LureLayer = 9;
    private readonly TestScene t = new();

    private (Recorder Recorder, BoxCollider2D Collider) Body(string name, Vector3 position, int layer, int mask, bool trigger = false, Vector2? size = null)
    {
        var recorder = t.Record(name);
        var obj = recorder.SceneObject;
        obj.Layer = layer;
        obj.Transform.Position = position;
        var collider = obj.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = trigger;
            c.LayerMask = mask;
            c.Size = size ?? Vector2.One;
        });
        return (recorder, collider);
    }

    /// <summary>
    /// Taking the entries also uses them up, so a later call in the same test sees new contacts
    /// only. Moments of other kinds are filtered out.
    /// </summary>
    private string[] Contacts() => t.Take().Where(e => e.Contains("Trigger")).ToArray();

    [Fact]
    public void A_contact_is_reported_once_on_entering_to_both_sides_and_again_after_the_boxes_part()
    {
        var lure = Body("lure", new(0, 0, 0), LureLayer, 1 << FishLayer, trigger: true);
        var fish = Body("fish", new(0.5f, 0.5f, 0), FishLayer, 1 << LureLayer);
        // Unit boxes half a unit apart overlap throughout; three frames must still give one report
        // per side.
        t.Scene.RunFrames(3);
        Assert.Equal(["lure:Trigger fish", "fish:Trigger lure"], Contacts());

        fish.Recorder.Transform.Position = new Vector3(5, 0, 0);
        t.Scene.RunFrame();
        // The boxes reach 0.5 from their centres, so at 0.9 they overlap by 0.1 and meet anew
        // after the frame spent apart.
        fish.Recorder.Transform.Position = new Vector3(0, 0.9f, 0);
        t.Scene.RunFrame();
        Assert.Equal(["lure:Trigger fish", "fish:Trigger lure"], Contacts());
        Assert.NotNull(lure.Collider);
    }

    /// <summary>
    /// The two fish overlap as well, 0.4 apart, and both are triggers, so the masks alone keep them
    /// from meeting.
    /// </summary>
    [Fact]
    public void Masks_keep_fish_from_meeting_each_other()
    {
        Body("lure", new(0, 0, 0), LureLayer, 1 << FishLayer, trigger: true);
        Body("fish a", new(0.2f, 0, 0), FishLayer, 1 << LureLayer, trigger: true);
        Body("fish b", new(-0.2f, 0, 0), FishLayer, 1 << LureLayer, trigger: true);
        t.Scene.RunFrame();
        Assert.Equal(["lure:Trigger fish a", "fish a:Trigger lure", "lure:Trigger fish b", "fish b:Trigger lure"], Contacts());
    }

    [Theory]
    [InlineData(false, false, -1, -1, false)]
    [InlineData(true, false, -1, -1, true)]
    [InlineData(true, false, 1 << FishLayer, 0, false)]
    [InlineData(true, false, 0, 1 << LureLayer, false)]
    public void A_contact_needs_a_trigger_and_masks_that_hold_each_others_layer(bool lureTrigger, bool fishTrigger, int lureMask, int fishMask, bool meets)
    {
        Body("lure", Vector3.Zero, LureLayer, lureMask, lureTrigger);
        // A fish mask of 0 in the data becomes a mask holding just the fish's own layer, which
        // still leaves out the lure's.
        Body("fish", Vector3.Zero, FishLayer, fishMask == 0 ? 1 << FishLayer : fishMask, fishTrigger);
        t.Scene.RunFrame();
        Assert.Equal(meets ? 2 : 0, Contacts().Length);
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_meet_nothing_and_meet_again_when_back()
    {
        Body("lure", Vector3.Zero, LureLayer, -1, trigger: true);
        var fish = Body("fish", Vector3.Zero, FishLayer, -1);
        fish.Collider.Enabled = false;
        t.Scene.RunFrame();
        Assert.Empty(Contacts());

        fish.Collider.Enabled = true;
        t.Scene.RunFrame();
        Assert.Equal(2, Contacts().Length);

        // The frame run while the fish is inactive ends the contact, so its return counts as a new
        // one.
        fish.Recorder.SceneObject.SetActive(false);
        t.Scene.RunFrame();
        fish.Recorder.SceneObject.SetActive(true);
        t.Scene.RunFrame();
        Assert.Equal(2, Contacts().Length);
    }

    [Fact]
    public void Boxes_follow_offset_scale_and_rotation()
    {
        Body("lure", new(0, 0, 0), LureLayer, -1, trigger: true, size: new Vector2(0.2f, 0.2f));
        // Spans x from 1 to 2, out of reach of the lure's edge at 0.1. Scaled by 3 it spans 0 to 3
        // and meets it.
        var eel = Body("eel", new(1.5f, 0, 0), FishLayer, -1, size: new Vector2(1f, 0.2f));
        t.Scene.RunFrame();
        Assert.Empty(Contacts());

        eel.Recorder.Transform.LocalScale = new Vector3(3, 1, 1);
        t.Scene.RunFrame();
        Assert.Equal(2, Contacts().Length);

        eel.Recorder.Transform.LocalScale = Vector3.One;
        // The quarter turn lays the eel's length along y, from 0.9 to 1.9 at its new place, so the
        // two part again.
        eel.Recorder.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        eel.Recorder.Transform.Position = new Vector3(0, 1.4f, 0);
        t.Scene.RunFrame();
        Assert.Empty(Contacts());
        // The offset turns with the object: (-1, 0) becomes (0, -1), moving the box to y from -0.1
        // to 0.9, over the lure.
        eel.Collider.Offset = new Vector2(-1f, 0);
        t.Scene.RunFrame();
        Assert.Equal(2, Contacts().Length);
    }

    [Fact]
    public void A_side_deactivated_by_the_other_sides_handler_hears_nothing()
    {
        var lure = Body("lure", Vector3.Zero, LureLayer, -1, trigger: true);
        var fish = Body("fish", Vector3.Zero, FishLayer, -1);
        lure.Recorder.OnMoment = (_, moment) =>
        {
            // The recorder passes on other moments too, so the test reacts to the trigger alone.
            // The lure is told first, and the fish is inactive before its own turn comes.
            if (moment.StartsWith("Trigger"))
                fish.Recorder.SceneObject.SetActive(false);
        };
        t.Scene.RunFrame();
        Assert.Equal(["lure:Trigger fish"], Contacts());
    }
}
