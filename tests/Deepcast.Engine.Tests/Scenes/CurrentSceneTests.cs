/*
 * Checks that Scene.Current names the scene whose code is running, and that two scenes keep their
 * current state and registrations apart. A Witness component notes Scene.Current whenever the
 * engine calls it, and the tests drive load, frames and quit and then read its notes. After such
 * calls the tests expect null again, unless Enter or EnterAcrossAwaits has made a scene current
 * until its using block ends.
 */
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Scenes;

public class CurrentSceneTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no scene or registration carries
    /// over.
    /// </summary>
    private readonly TestScene t = new();

    /// <summary>Notes which scene is current at each of its moments and in its routine, tween and hand-over.</summary>
    private sealed class Witness : Component
    {
        public List<(string Moment, Scene? Current)> Seen { get; } = [];

        public float Value;

        protected override void OnCreated() => Seen.Add(("Created", Scene.Current));

        protected override void OnFirstFrame()
        {
            Seen.Add(("FirstFrame", Scene.Current));
            // The three pieces of work started here report in a later frame: this frame's
            // hand-over step is already past, and a routine or tween started in the first-frame
            // moment first advances in the next frame. The zero duration lets the tween complete
            // without a wait.
            StartRoutine(Steps());
            Scene.Tweens.To(this, () => Value, v => Value = v, 1f, 0f).OnComplete(() => Seen.Add(("Tween", Scene.Current)));
            Scene.MainThread.Post(() => Seen.Add(("HandedOver", Scene.Current)));
        }

        protected override void OnApplicationQuit() => Seen.Add(("Quit", Scene.Current));

        private IEnumerator<RoutineStep> Steps()
        {
            yield return RoutineStep.NextFrame;
            Seen.Add(("Routine", Scene.Current));
        }
    }

    [Fact]
    public void A_scene_is_current_in_its_load_frames_and_quit_and_in_nothing_after()
    {
        Witness witness = null!;
        // Built inside Load, so that the creation moment already has a current scene to note.
        t.Scene.Load(() => witness = t.Scene.CreateObject("w").AddComponent<Witness>());
        t.Scene.RunFrames(3);
        t.Scene.Quit();

        Assert.Equal(["Created", "FirstFrame", "HandedOver", "Routine", "Tween", "Quit"], witness.Seen.Select(s => s.Moment));
        Assert.All(witness.Seen, s => Assert.Same(t.Scene, s.Current));
        Assert.Null(Scene.Current);
    }

    [Fact]
    public void Interleaved_frames_of_two_scenes_each_see_their_own()
    {
        var other = new TestScene();
        var here = t.Scene.CreateObject("here").AddComponent<Witness>();
        var there = other.Scene.CreateObject("there").AddComponent<Witness>();

        for (var i = 0; i < 3; i++)
        {
            t.Scene.RunFrame();
            other.Scene.RunFrame();
        }

        // Assert.All passes on an empty list, so this first proves that the witness noted
        // something after its creation.
        Assert.Contains(here.Seen, s => s.Moment == "Routine");
        // Created is left out because both components were added before a frame ran and with no
        // scene entered.
        Assert.All(here.Seen.Where(s => s.Moment != "Created"), s => Assert.Same(t.Scene, s.Current));
        Assert.All(there.Seen.Where(s => s.Moment != "Created"), s => Assert.Same(other.Scene, s.Current));
    }

    [Fact]
    public void A_copy_built_from_outside_a_frame_is_created_with_its_scene_current()
    {
        var template = new Template("Witness", "", root => root.AddComponent<Witness>());

        var copy = t.Scene.Instantiate(template).GetComponent<Witness>()!;

        Assert.Equal([("Created", t.Scene)], copy.Seen);
    }

    [Fact]
    public void Entering_nests_and_puts_back_the_scene_before()
    {
        var other = new TestScene();
        using (t.Scene.Enter())
        {
            using (other.Scene.Enter())
                Assert.Same(other.Scene, Scene.Current);
            Assert.Same(t.Scene, Scene.Current);
        }

        Assert.Null(Scene.Current);
    }

    [Fact]
    public async Task A_scene_entered_across_awaits_stays_current_after_them_and_a_running_frame_comes_first()
    {
        var other = new TestScene();
        var there = other.Scene.CreateObject("there").AddComponent<Witness>();
        using (t.Scene.EnterAcrossAwaits())
        {
            // The yield makes the rest of the method run as a continuation, possibly on another
            // thread, so the current scene has to follow the async flow.
            await Task.Yield();
            Assert.Same(t.Scene, Scene.Current);
            other.Scene.RunFrames(2);
            Assert.Same(t.Scene, Scene.Current);
        }

        Assert.Null(Scene.Current);
        Assert.All(there.Seen.Where(s => s.Moment != "Created"), s => Assert.Same(other.Scene, s.Current));
    }

    [Fact]
    public void Each_scene_keeps_its_own_registrations()
    {
        var other = new TestScene();
        var mine = new List<int>();
        var theirs = new List<int>();
        t.Scene.Registry.Register(mine);
        other.Scene.Registry.Register(theirs);

        Assert.Same(mine, t.Scene.Registry.Find<List<int>>());
        Assert.Same(theirs, other.Scene.Registry.Get<List<int>>());
        // Removal goes by the registered instance, not by its type: theirs is a List<int> too, yet
        // mine stays registered until it is passed itself.
        Assert.False(t.Scene.Registry.Unregister(theirs));
        Assert.True(t.Scene.Registry.Unregister(mine));
        Assert.Null(t.Scene.Registry.Find<List<int>>());
        Assert.Same(theirs, other.Scene.Registry.Find<List<int>>());
    }

    [Fact]
    public void A_missing_registration_names_the_type_and_the_scene()
    {
        t.Scene.Name = "pier";

        var missing = Assert.Throws<InvalidOperationException>(() => t.Scene.Registry.Get<List<string>>());

        // List`1 is the runtime's short name for the generic type, so the message leaves out the
        // string argument.
        Assert.Equal("No List`1 is registered in the scene \"pier\".", missing.Message);
    }
}
