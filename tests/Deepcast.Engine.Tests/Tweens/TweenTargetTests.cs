/*
 * Checks tweens that receive the object they work on as an argument. A Gauge serves as target or
 * as callback state, RunFrame advances the tweens by 0.5 s, and the tests compare the gauge's
 * fields with values worked out by hand. They also follow what happens when a tween is killed, its
 * component is destroyed or its object is reused, and how several moves share one transform.
 */
using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Tweens;

namespace Deepcast.Engine.Tests.Tweens;

/// <summary>
/// Tweens whose getter, setter and callbacks are given the object they work on, so callers can pass static
/// lambdas: the values and callbacks must reach that object, and a tween that is stopped or over must leave it.
/// </summary>
public class TweenTargetTests
{
    /// <summary>
    /// With half-second frames a tween of 1 s has its midpoint after one frame and its end after
    /// two.
    /// </summary>
    private readonly TestScene t = new(frameSeconds: 0.5f);

    /// <summary>A plain object with one value of each kind a tween moves.</summary>
    private sealed class Gauge
    {
        public float Level;
        public Vector2 Spot;
        public Vector3 Place;
        public Color Tint = Color.Black;
        public Vector3 Angles;
        public readonly List<string> Events = [];
    }

    /// <summary>
    /// The lambdas are static and capture nothing, so the gauge can reach them just as an argument.
    /// The tween starts from the gauge's current Level.
    /// </summary>
    private Tween Level(Gauge gauge, float end, float duration) =>
        t.Scene.Tweens.To(gauge, static g => g.Level, static (g, v) => g.Level = v, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Every_kind_of_value_of_the_target_follows_its_tween_to_the_end()
    {
        var gauge = new Gauge { Angles = new Vector3(0, 0, 350) };
        // Not the target of any tween; its Level must still be 0 at the end.
        var other = new Gauge();
        var tweens = t.Scene.Tweens;
        Level(gauge, 4f, 1f);
        tweens.To(gauge, static g => g.Spot, static (g, v) => g.Spot = v, new Vector2(2, -2), 1f).SetEase(Ease.Linear);
        tweens.To(gauge, static g => g.Place, static (g, v) => g.Place = v, new Vector3(2, 4, -8), 1f).SetEase(Ease.Linear);
        tweens.To(gauge, static g => g.Tint, static (g, v) => g.Tint = v, Color.White, 1f).SetEase(Ease.Linear);
        // From 350 to 10 the short way is 20 degrees through 0, so halfway stands at 360, which
        // equals 0. Plain interpolation of the numbers would pass through 180.
        tweens.ToAngles(gauge, static g => g.Angles, static (g, v) => g.Angles = v, new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);

        t.Scene.RunFrame();
        Approx.Equal(2f, gauge.Level);
        Assert.Equal(new Vector2(1, -1), gauge.Spot);
        Approx.Equal(new Vector3(1, 2, -4), gauge.Place);
        // Halfway from black to white each colour channel is 0.5, while alpha stays 1 because both
        // ends are opaque.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), gauge.Tint);
        Approx.Angles(new Vector3(0, 0, 0), gauge.Angles);

        t.Scene.RunFrame();
        Approx.Equal(4f, gauge.Level);
        Assert.Equal(new Vector2(2, -2), gauge.Spot);
        Approx.Equal(new Vector3(2, 4, -8), gauge.Place);
        Assert.Equal(Color.White, gauge.Tint);
        Approx.Angles(new Vector3(0, 0, 10), gauge.Angles);
        Assert.Equal(0f, other.Level);
    }

    [Fact]
    public void Callbacks_given_an_object_get_that_object_at_their_moments()
    {
        var gauge = new Gauge();
        // Separate from the tween's target, so the test can tell whether callbacks get the object
        // given with them or the target.
        var watcher = new Gauge();
        Level(gauge, 1f, 1f)
            .OnStart(watcher, static w => w.Events.Add("start"))
            .OnPlay(watcher, static w => w.Events.Add("play"))
            .OnUpdate(watcher, static w => w.Events.Add("update"))
            .OnComplete(watcher, static w => w.Events.Add("complete"));
        t.Scene.RunFrames(3);
        // Two frames fill the second, hence two updates with completion after the last one; the
        // third frame adds nothing.
        Assert.Equal(["start", "play", "update", "update", "complete"], watcher.Events);
        Assert.Empty(gauge.Events);
    }

    [Fact]
    public void A_killed_tween_leaves_its_target_where_it_was_and_a_later_one_on_it_goes_on()
    {
        var gauge = new Gauge();
        var first = Level(gauge, 10f, 2f).OnComplete(gauge, static g => g.Events.Add("first complete"));
        t.Scene.RunFrame();
        // A quarter of the 2 s has passed: 10 * 0.25.
        Approx.Equal(2.5f, gauge.Level);

        first.Kill();
        var second = Level(gauge, -2.5f, 1f).OnComplete(gauge, static g => g.Events.Add("second complete"));
        t.Scene.RunFrame();
        // The second tween starts at 2.5, where the kill left the gauge, so halfway to -2.5 is 0.
        // Starting from 0 would give -1.25.
        Approx.Equal(0f, gauge.Level);
        t.Scene.RunFrames(3);
        Approx.Equal(-2.5f, gauge.Level);
        Assert.True(first.IsKilled && second.IsComplete);
        // The frames run past the time at which the first tween would have ended, so its
        // completion would be here had the kill not stopped it.
        Assert.Equal(["second complete"], gauge.Events);
    }

    [Fact]
    public void A_tween_of_a_destroyed_component_stops_writing_to_it()
    {
        var recorder = t.Record("bar");
        var tween = t.Scene.Tweens.To(recorder, static r => r.Transform.LocalPosition.X,
            static (r, x) => r.Transform.LocalPosition = r.Transform.LocalPosition with { X = x }, 8f, 2f).SetEase(Ease.Linear);
        t.Scene.RunFrame();
        // 8 * 0.5 / 2 = 2.
        Approx.Equal(2f, recorder.Transform.LocalPosition.X);

        // The destruction takes effect at the end of the next frame, whose tween step still writes.
        t.Scene.Destroy(recorder);
        t.Scene.RunFrame();
        // Read after the frame that carries out the destruction, so its last write is included and
        // any later one would differ.
        var last = recorder.Transform.LocalPosition.X;
        t.Scene.RunFrames(3);
        Assert.True(tween.IsKilled);
        Assert.Equal(last, recorder.Transform.LocalPosition.X);
        // Four more frames would have brought the tween to 8, so a smaller value shows that it was
        // cut short and had not simply finished.
        Assert.True(last < 8f);
    }

    [Fact]
    public void An_object_used_by_a_target_tween_serves_a_plain_tween_afterwards_and_back()
    {
        var gauge = new Gauge();
        var plain = 0f;
        Level(gauge, 1f, 0.5f);
        t.Scene.RunFrames(2);

        // Takes a getter and setter without a target, unlike the tween before it, so accessors
        // left from that one would be noticed. The ease is left at its default because just the
        // end value is checked.
        var reuse = t.Scene.Tweens.To(null, () => plain, v => plain = v, 3f, 0.5f);
        t.Scene.RunFrames(2);
        Assert.True(reuse.IsComplete);
        var next = new Gauge { Level = 1f };
        var again = Level(next, 5f, 0.5f);
        t.Scene.RunFrames(2);

        Assert.True(again.IsComplete);
        Assert.Equal(3f, plain);
        Assert.Equal(5f, next.Level);
        // The first gauge keeps its end value, so neither later tween wrote through the old
        // target.
        Assert.Equal(1f, gauge.Level);
    }

    [Fact]
    public void Moves_along_x_and_y_together_each_keep_the_other_axes()
    {
        var transform = t.Scene.CreateObject("lure").Transform;
        transform.Position = new Vector3(1, 2, 3);
        t.Scene.Tweens.MoveX(transform, 5f, 1f).SetEase(Ease.Linear);
        t.Scene.Tweens.MoveY(transform, -4f, 2f).SetEase(Ease.Linear);
        t.Scene.RunFrame();
        // After 0.5 s, X is halfway from 1 to 5 and Y a quarter of the way from 2 to -4. Both hold
        // only if each move writes its own axis and takes the others as they are at that moment.
        Approx.Equal(new Vector3(3, 0.5f, 3), transform.Position);
        t.Scene.RunFrames(3);
        Approx.Equal(new Vector3(5, -4, 3), transform.Position);
    }

    [Fact]
    public void A_local_move_keeps_its_place_in_a_parent_that_moves_and_rescales_on_the_way()
    {
        var parent = t.Scene.CreateObject("panel").Transform;
        var pointer = t.Scene.CreateObject("pointer").Transform;
        // The local position is set right after, so there is no world position worth keeping.
        pointer.SetParent(parent, keepWorldPosition: false);
        pointer.LocalPosition = new Vector3(-2, 1, 0);
        t.Scene.Tweens.MoveLocalX(pointer, 2f, 2f).SetEase(Ease.Linear);
        t.Scene.RunFrame();
        Approx.Equal(new Vector3(-1, 1, 0), pointer.LocalPosition);

        // The parent changes halfway through the move. Local X still gains 1 per frame, from -1 to
        // 0, since the tween works in the parent's space.
        parent.Position = new Vector3(10, 0, 0);
        parent.LocalScale = new Vector3(3, 3, 1);
        t.Scene.RunFrame();
        Approx.Equal(new Vector3(0, 1, 0), pointer.LocalPosition);
        t.Scene.RunFrames(2);

        Approx.Equal(new Vector3(2, 1, 0), pointer.LocalPosition);
        // World position is the parent's position plus its scale times the local one: 10 + 3 * 2 =
        // 16 and 0 + 3 * 1 = 3.
        Approx.Equal(new Vector3(16, 3, 0), pointer.Position);
    }

    /// <summary>
    /// These are also the parameter names expected in the exception, so renaming a parameter of To
    /// or OnComplete breaks this test.
    /// </summary>
    public static TheoryData<string> MissingArguments => new() { "target", "getter", "setter", "state", "callback" };

    [Theory]
    [MemberData(nameof(MissingArguments))]
    public void A_missing_target_accessor_state_or_callback_is_refused(string missing)
    {
        var gauge = new Gauge();
        Func<Gauge, float> getter = static g => g.Level;
        Action<Gauge, float> setter = static (g, v) => g.Level = v;
        Action<Gauge> callback = static g => g.Events.Add("called");
        var tweens = t.Scene.Tweens;
        var error = Assert.Throws<ArgumentNullException>(() =>
        {
            switch (missing)
            {
                case "target":
                    tweens.To((Gauge)null!, getter, setter, 1f, 1f);
                    break;
                case "getter":
                    tweens.To(gauge, null!, setter, 1f, 1f);
                    break;
                case "setter":
                    tweens.To(gauge, getter, null!, 1f, 1f);
                    break;
                case "state":
                    // The tween itself is valid here; the exception must come from OnComplete when
                    // the callback is set, not when it would run.
                    tweens.To(gauge, getter, setter, 1f, 1f).OnComplete((Gauge)null!, callback);
                    break;
                // Handles "callback", and would also take any name added to the list without a
                // branch of its own.
                default:
                    tweens.To(gauge, getter, setter, 1f, 1f).OnComplete(gauge, null!);
                    break;
            }
        });
        Assert.Equal(missing, error.ParamName);
    }
}
