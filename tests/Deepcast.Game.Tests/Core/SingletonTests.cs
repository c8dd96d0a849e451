/*
 * Checks the life cycle of Singleton through a small subclass that counts its hooks. The first
 * component registers itself as Instance, later ones remove their own objects, and destruction
 * clears the registration unless the component is persistent. Instance is static and outlives a
 * scene, so CoreScene clears the registrations before and after each test.
 */
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Core;

public sealed class SingletonTests : IDisposable
{
    readonly CoreScene world = new();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Counts each hook separately, so a test can tell a duplicate that never registered from one
    /// that registered but never ran.
    /// </summary>
    sealed class Probe : Singleton<Probe>
    {
        public int Registered { get; private set; }

        public int FirstFrames { get; private set; }

        public int Frames { get; private set; }

        protected override void OnRegistered() => Registered++;

        protected override void OnFirstFrame() => FirstFrames++;

        protected override void OnFrame() => Frames++;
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
        var duplicate = world.Add<Probe>();

        // Two frames give the duplicate every chance to act; its counters must stay at zero while
        // the first one gets its first frame.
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

        // Removing the duplicate's object also destroys a component of the registered type, and
        // that must not clear the registration held by the first.
        world.Frames(1);

        Assert.Same(first, Probe.Instance);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Destruction_clears_the_registration_unless_persistent(bool persistent, bool stillRegistered)
    {
        // The flag is set in the setup callback. When persistent, Instance still points at the
        // component after its object has been destroyed.
        var probe = world.Add<Probe>(p => p._IsPersistent = persistent);

        world.Scene.Destroy(probe.SceneObject);
        world.Frames(1);

        Assert.Equal(stillRegistered, Probe.Instance is not null);
    }

    [Fact]
    public void After_the_registered_one_is_gone_a_new_component_registers()
    {
        var first = world.Add<Probe>();
        // The registration has to be cleared by the destruction, or the second probe would count
        // as a duplicate and be removed.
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
        // Forgets the registration while both components stay in the scene, so InstanceAwake has
        // to search and must pass over the inactive one, although it was created first.
        Singletons.ClearAll();

        Assert.Same(active, Probe.InstanceAwake(world.Scene));
        Assert.Same(active, Probe.Instance);
    }

    [Fact]
    public void InstanceAwake_finds_none_in_an_empty_scene()
    {
        Assert.Null(Probe.InstanceAwake(world.Scene));
        Assert.Null(Probe.Instance);
    }
}
