/*
 * Tests the per-type registration that Singleton gives a component, using a small nested component
 * that counts its own steps. Each test gets a fresh CoreScene, adds one or more of these
 * components, steps frames by hand and then asks the static lookups which component they return.
 * The scene made current by CoreScene decides which registration a lookup reads, so the last tests
 * use a second scene and a thread with no scene. Dispose quits the scene, so no registration is
 * carried into the next test.
 */
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    private readonly CoreScene world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Counts the calls of each overridable step, so a test can tell a component that ran from one
    /// that was turned away.
    /// </summary>
    private sealed class Probe : Singleton<Probe>
    {
        public int Registered { get; private set; }

        public int FirstFrames { get; private set; }

        public int Frames { get; private set; }

        protected override void OnRegistered() => Registered++;

        protected override void OnFirstFrame() => FirstFrames++;

        /// <summary>
        /// Holds what the static lookup returned during this component's latest frame. With two
        /// scenes alive, it shows which scene was current while the frame ran.
        /// </summary>
        public Probe? SeenInFrame { get; private set; }

        protected override void OnFrame()
        {
            Frames++;
            SeenInFrame = Instance;
        }
    }

    [Fact]
    public void The_first_component_registers_and_runs_its_own_creation_steps()
    {
        var probe = world.Add<Probe>();

        Assert.Same(probe, Probe.Instance);
        Assert.Equal(1, probe.Registered);
    }

    [Fact]
    public void A_duplicate_removes_its_object_and_never_acts()
    {
        var first = world.Add<Probe>();
        // The call still returns the second component; what it loses is its object and its steps,
        // so the asserts can inspect it after the frames.
        var duplicate = world.Add<Probe>();

        world.Frames(2);

        Assert.Same(first, Probe.Instance);
        Assert.True(duplicate.SceneObject.IsDestroyed);
        Assert.Equal(0, duplicate.Registered);
        Assert.Equal(0, duplicate.FirstFrames);
        Assert.Equal(0, duplicate.Frames);
        Assert.Equal(1, first.FirstFrames);
    }

    [Fact]
    public void A_removed_duplicate_leaves_the_registration_in_place()
    {
        var first = world.Add<Probe>();
        world.Add<Probe>();

        world.Frames(1);

        Assert.Same(first, Probe.Instance);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Destruction_clears_the_registration_unless_persistent(bool persistent, bool stillRegistered)
    {
        // The flag is given through the setup action rather than after the call, because
        // registration already happens while the component is being added.
        var probe = world.Add<Probe>(p => p._IsPersistent = persistent);

        world.Scene.Destroy(probe.SceneObject);
        world.Frames(1);

        // With the flag set, the registration outlives the destroyed object, so the lookup still
        // returns a component.
        Assert.Equal(stillRegistered, Probe.InstanceOrNone is not null);
    }

    [Fact]
    public void After_the_registered_one_is_gone_a_new_component_registers()
    {
        var first = world.Add<Probe>();
        world.Scene.Destroy(first.SceneObject);
        world.Frames(1);

        var second = world.Add<Probe>();

        Assert.Same(second, Probe.Instance);
    }

    [Fact]
    public void InstanceAwake_registers_the_first_active_component_when_none_is_registered()
    {
        var inactive = world.Add<Probe>();
        inactive.SceneObject.SetActive(false);
        var active = world.Scene.CreateObject("active").AddComponent<Probe>();
        // Both components are now in the scene with none registered, and no frame has run in
        // between. InstanceAwake therefore has to search, pass over the inactive one although it
        // was made first, and register what it finds, as the later Instance lookup confirms.
        world.Scene.Registry.Unregister(inactive);

        Assert.Same(active, Probe.InstanceAwake(world.Scene));
        Assert.Same(active, Probe.Instance);
    }

    [Fact]
    public void InstanceAwake_finds_none_in_an_empty_scene()
    {
        Assert.Null(Probe.InstanceAwake(world.Scene));
        Assert.Null(Probe.InstanceOrNone);
    }

    [Fact]
    public void A_lookup_that_finds_none_names_the_manager_and_the_scene()
    {
        world.Scene.Name = "harbour";

        var missing = Assert.Throws<InvalidOperationException>(() => Probe.Instance);

        Assert.Equal("No Probe is registered in the scene \"harbour\".", missing.Message);
    }

    [Fact]
    public void A_lookup_with_no_scene_current_names_the_manager()
    {
        // A component is registered in the test's own scene, so the failure below comes from the
        // missing current scene and not from a missing registration.
        world.Add<Probe>();
        Exception? seen = null;
        // A thread of its own, not handed the test's flow: like the analytics check's thread.
        var thread = new Thread(() => seen = Record.Exception(() => Probe.Instance));
        // UnsafeStart does not carry the caller's execution context over, which Start would do.
        // Record.Exception catches inside the thread, where an escaping exception would end the
        // process, and Join makes the result ready to read.
        thread.UnsafeStart();
        thread.Join();

        var none = Assert.IsType<InvalidOperationException>(seen);
        Assert.StartsWith("Probe was looked up with no scene current", none.Message);
    }

    [Fact]
    public void Each_scene_has_its_own_registration_and_its_frames_read_their_own()
    {
        // Entered after the test's own scene and disposed at the end of the method, before Dispose
        // runs, so the two scenes are left in reverse order.
        using var other = new CoreScene();
        var here = world.Scene.CreateObject("here").AddComponent<Probe>();
        var there = other.Scene.CreateObject("there").AddComponent<Probe>();

        // The other scene was made current for the test's flow last; a frame makes its own scene current.
        world.Frames(1);
        other.Frames(1);

        Assert.Same(here, Probe.Of(world.Scene));
        Assert.Same(there, Probe.Of(other.Scene));
        Assert.Equal(1, here.Registered);
        Assert.Equal(1, there.Registered);
        Assert.Same(here, here.SeenInFrame);
        Assert.Same(there, there.SeenInFrame);
        // Outside the frames the scene entered last is current again, so running a frame of the
        // first scene did not change it for the test.
        Assert.Same(there, Probe.Instance);
    }
}
