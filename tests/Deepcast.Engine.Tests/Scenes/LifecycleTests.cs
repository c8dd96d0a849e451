/*
 * Checks when a component receives its moments as its object is created, switched on and off,
 * destroyed or ended by a quit. Recorders write "label:moment" into the shared journal of the
 * TestScene, and Take returns the entries and empties it, so a test reads the calls of one step at
 * a time. OnMoment lets a test act from inside a moment, for example to spawn, reactivate, destroy
 * or throw. Creation and switching act at once, whereas first frames wait for a frame and
 * destruction for its end.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Scenes;

public class LifecycleTests
{
    private readonly TestScene t = new();

    [Fact]
    public void A_component_added_to_a_live_object_is_created_and_enabled_at_once_and_starts_at_the_next_frame()
    {
        var recorder = t.Record("a");
        Assert.Equal(["a:Created", "a:Enabled"], t.Take());
        Assert.Equal(LifeStage.Created, recorder.Stage);

        t.Scene.RunFrame();
        Assert.Equal(["a:FirstFrame", "a:Frame", "a:AfterFrame"], t.Take());
        Assert.Equal(LifeStage.Started, recorder.Stage);

        t.Scene.RunFrame();
        // The first-frame moment does not come again.
        Assert.Equal(["a:Frame", "a:AfterFrame"], t.Take());
    }

    [Fact]
    public void Setup_runs_before_the_creation_moment()
    {
        var seen = "";
        var obj = t.Scene.CreateObject("a");
        obj.AddComponent<Recorder>(r =>
        {
            r.Label = "configured";
            // Keeps the label from the first moment and ignores later ones, so a creation moment
            // that ran before setup would leave a different label in seen.
            r.OnMoment = (rec, moment) => seen = seen.Length == 0 ? rec.Label : seen;
        });
        Assert.Equal("configured", seen);
    }

    [Fact]
    public void A_component_whose_setup_fails_is_not_attached()
    {
        var obj = t.Scene.CreateObject("a");
        // The exception reaches the caller, and the half-configured component is neither listed on
        // the object nor called in the frame that follows.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>(_ => throw new InvalidOperationException("bad value")));
        Assert.Empty(obj.Components);
        t.Scene.RunFrame();
        Assert.Empty(t.Take());
    }

    [Fact]
    public void An_object_created_during_a_frame_gets_its_first_frame_in_the_next_frame()
    {
        var spawner = t.Record("spawner");
        Recorder? spawned = null;
        spawner.OnMoment = (_, moment) =>
        {
            // The null check limits the spawning to one object, as this moment comes again in the
            // second frame.
            if (moment == "Frame" && spawned is null)
                spawned = t.Record("spawned");
        };
        t.Scene.RunFrame();
        // The spawned object is created and enabled in the middle of the frame, but gets no Frame
        // or AfterFrame from it.
        Assert.Equal(["spawner:Created", "spawner:Enabled", "spawner:FirstFrame", "spawner:Frame", "spawned:Created", "spawned:Enabled", "spawner:AfterFrame"], t.Take());

        t.Scene.RunFrame();
        // The waiting first frame runs ahead of the Frame calls, so "spawned" comes first here
        // although it was added last.
        Assert.Equal(["spawned:FirstFrame", "spawner:Frame", "spawned:Frame", "spawner:AfterFrame", "spawned:AfterFrame"], t.Take());
    }

    [Fact]
    public void An_inactive_component_waits_for_its_first_frame_until_it_is_active()
    {
        // Creation does not depend on being active, so it still happens at once; enabling and the
        // first frame wait.
        var recorder = t.Record("a", active: false);
        t.Scene.RunFrames(3);
        Assert.Equal(["a:Created"], t.Take());

        recorder.SceneObject.SetActive(true);
        Assert.Equal(["a:Enabled"], t.Take());
        t.Scene.RunFrame();
        Assert.Equal(["a:FirstFrame", "a:Frame", "a:AfterFrame"], t.Take());
    }

    [Fact]
    public void A_disabled_component_gets_no_calls_and_gets_its_first_frame_once_enabled()
    {
        var recorder = t.Record("a");
        // Disabled before a frame has run, so the first frame is still owed and is delivered after
        // the component is enabled again.
        recorder.Enabled = false;
        t.Scene.RunFrames(2);
        Assert.Equal(["a:Created", "a:Enabled", "a:Disabled"], t.Take());

        recorder.Enabled = true;
        t.Scene.RunFrame();
        Assert.Equal(["a:Enabled", "a:FirstFrame", "a:Frame", "a:AfterFrame"], t.Take());
        Assert.True(recorder.IsActiveAndEnabled);
    }

    [Fact]
    public void Deactivating_a_parent_disables_the_whole_hierarchy_and_reactivating_enables_it_parent_first()
    {
        var parent = t.Record("parent");
        var child = t.Record("child", parent.Transform);
        var grandchild = t.Record("grandchild", child.Transform);
        t.Scene.RunFrame();
        t.Take();

        parent.SceneObject.SetActive(false);
        Assert.Equal(["parent:Disabled", "child:Disabled", "grandchild:Disabled"], t.Take());
        // Only the parent was switched off: the grandchild keeps its own ActiveSelf and is
        // inactive through its ancestor, which is why it comes back without a call of its own.
        Assert.False(grandchild.SceneObject.ActiveInHierarchy);
        Assert.True(grandchild.SceneObject.ActiveSelf);

        t.Scene.RunFrame();
        Assert.Empty(t.Take());

        parent.SceneObject.SetActive(true);
        Assert.Equal(["parent:Enabled", "child:Enabled", "grandchild:Enabled"], t.Take());
    }

    [Fact]
    public void A_child_that_is_inactive_itself_stays_disabled_when_its_parent_comes_back()
    {
        var parent = t.Record("parent");
        var child = t.Record("child", parent.Transform);
        // The child's own switch is off before the parent's, so turning the parent on again must
        // not override it.
        child.SceneObject.SetActive(false);
        parent.SceneObject.SetActive(false);
        t.Take();

        parent.SceneObject.SetActive(true);
        Assert.Equal(["parent:Enabled"], t.Take());
        Assert.False(child.IsActiveAndEnabled);
    }

    [Fact]
    public void Setting_the_same_active_state_again_calls_nothing()
    {
        var a = t.Record("a");
        t.Take();
        a.SceneObject.SetActive(true);
        a.Enabled = true;
        // Moments follow a change of state and not the call, so both assignments pass silently.
        Assert.Empty(t.Take());
    }

    [Fact]
    public void A_handler_that_reactivates_its_object_while_it_is_being_deactivated_leaves_a_consistent_state()
    {
        var obj = t.Scene.CreateObject("a");
        var first = obj.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "first"; });
        var second = obj.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "second"; });
        // The nested SetActive(true) runs while the outer deactivation has told "first" but not
        // yet "second". The outer pass must then stop, or it would disable "second" on an object
        // that is active again. So "second" gets neither moment, and both end up enabled.
        first.OnMoment = (_, moment) =>
        {
            if (moment == "Disabled")
                obj.SetActive(true);
        };
        t.Take();

        obj.SetActive(false);
        Assert.Equal(["first:Disabled", "first:Enabled"], t.Take());
        Assert.True(first.IsActiveAndEnabled);
        Assert.True(second.IsActiveAndEnabled);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame_and_runs_disabled_then_destroyed_down_the_hierarchy()
    {
        var parent = t.Record("parent");
        var child = t.Record("child", parent.Transform);
        t.Scene.RunFrame();
        t.Take();

        parent.OnMoment = (_, moment) =>
        {
            if (moment == "Frame")
                t.Scene.Destroy(parent.SceneObject);
        };
        // Disabled goes down the whole hierarchy before Destroyed starts at the top again, so a
        // Destroyed handler finds the children already disabled.
        t.Scene.RunFrame();
        // Marked for destruction, neither the parent nor its child gets further frame calls in this frame.
        Assert.Equal(["parent:Frame", "parent:Disabled", "child:Disabled", "parent:Destroyed", "child:Destroyed"], t.Take());
        Assert.True(parent.SceneObject.IsDestroyed);
        Assert.True(child.SceneObject.IsDestroyed);
        Assert.Equal(LifeStage.Destroyed, child.Stage);
        Assert.DoesNotContain(parent.SceneObject, t.Scene.RootObjects);

        t.Scene.RunFrame();
        Assert.Empty(t.Take());
    }

    [Fact]
    public void An_object_marked_for_destruction_gets_no_more_frame_calls_before_it_goes()
    {
        var parent = t.Record("duplicate");
        t.Record("child", parent.Transform);
        // Marked before a frame has run, so even the first-frame moment is withheld from the
        // object and its child.
        t.Scene.Destroy(parent.SceneObject);
        t.Take();
        t.Scene.RunFrame();
        Assert.Equal(["duplicate:Disabled", "child:Disabled", "duplicate:Destroyed", "child:Destroyed"], t.Take());
    }

    [Fact]
    public void A_component_marked_for_destruction_gets_no_more_frame_calls_before_it_goes()
    {
        var obj = t.Scene.CreateObject("a");
        var doomed = obj.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "doomed"; });
        obj.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "kept"; });
        t.Scene.RunFrame();
        t.Take();
        // Marking one component does not hold back its neighbour on the same object, which keeps
        // its Frame and AfterFrame.
        t.Scene.Destroy(doomed);
        t.Scene.RunFrame();
        Assert.Equal(["kept:Frame", "kept:AfterFrame", "doomed:Disabled", "doomed:Destroyed"], t.Take());
    }

    [Fact]
    public void Destroying_an_inactive_object_skips_the_disabled_moment()
    {
        var a = t.Record("a", active: false);
        t.Take();
        t.Scene.Destroy(a.SceneObject);
        t.Scene.RunFrame();
        // The component was never enabled, so there is nothing for a Disabled moment to undo.
        Assert.Equal(["a:Destroyed"], t.Take());
    }

    [Fact]
    public void Destroying_a_child_removes_it_from_its_parent_and_keeps_the_parent()
    {
        var parent = t.Scene.CreateObject("parent");
        var child = t.Scene.CreateObject("child", parent.Transform);
        t.Scene.Destroy(child);
        // Until the frame ends, the marked child is still listed under its parent; code that walks
        // the children can meet it.
        Assert.Single(parent.Transform.Children);
        t.Scene.RunFrame();
        Assert.Empty(parent.Transform.Children);
        Assert.False(parent.IsDestroyed);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_others()
    {
        var obj = t.Scene.CreateObject("a");
        var first = obj.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "first"; });
        var second = obj.AddComponent<Recorder>(r => { r.Journal = t.Journal; r.Label = "second"; });
        t.Take();
        t.Scene.Destroy(first);
        t.Scene.RunFrame();
        // The marked component never started, yet it was enabled when added, so it gets Disabled
        // before Destroyed but no FirstFrame.
        Assert.Equal(["second:FirstFrame", "second:Frame", "second:AfterFrame", "first:Disabled", "first:Destroyed"], t.Take());
        // The lookup by type now finds the remaining Recorder, where before the frame two of them
        // matched.
        Assert.Same(second, obj.GetComponent<Recorder>());
        Assert.Single(obj.Components);
    }

    [Fact]
    public void Destroy_handlers_that_destroy_more_objects_are_handled_in_the_same_frame()
    {
        var a = t.Record("a");
        var b = t.Record("b");
        a.OnMoment = (_, moment) =>
        {
            // This request arrives while the destroy step is already running, so the step has to
            // take up requests added during its own work. Otherwise b would live on until the next
            // frame.
            if (moment == "Destroyed")
                t.Scene.Destroy(b.SceneObject);
        };
        t.Scene.Destroy(a.SceneObject);
        t.Scene.RunFrame();
        Assert.True(b.SceneObject.IsDestroyed);
    }

    [Fact]
    public void Quit_raises_application_quit_on_every_component_then_destroys_everything()
    {
        var a = t.Record("a");
        // An inactive component is included to show that Quit reaches it as well.
        var b = t.Record("b", active: false);
        t.Scene.RunFrame();
        t.Take();

        t.Scene.Quit();
        // The quit moment goes to both before anything is destroyed, so a handler still finds the
        // other objects. After that "a" is finished completely before "b", which has no Disabled
        // because it was not active.
        Assert.Equal(["a:Quit", "b:Quit", "a:Disabled", "a:Destroyed", "b:Destroyed"], t.Take());
        Assert.True(t.Scene.HasQuit);
        Assert.Throws<InvalidOperationException>(t.Scene.RunFrame);
    }

    [Fact]
    public void Clicks_reach_the_enabled_components_of_the_object()
    {
        var a = t.Record("a");
        t.Take();
        a.SceneObject.SendClicked();
        a.Enabled = false;
        a.SceneObject.SendClicked();
        // The first click arrives; the second is sent while the component is disabled and leaves
        // no entry.
        Assert.Equal(["a:Clicked", "a:Disabled"], t.Take());
    }

    [Fact]
    public void A_failing_moment_is_logged_and_the_frame_goes_on()
    {
        var failing = t.Record("failing");
        failing.OnMoment = (_, moment) =>
        {
            if (moment == "Frame")
                throw new InvalidOperationException("boom");
        };
        // Recorded after the failing one, so its Frame call shows that the exception did not cut
        // off the components behind it.
        t.Record("other");
        t.Scene.RunFrame();
        Assert.Contains("other:Frame", t.Journal);
        // The log names the component type, the object and the moment, and also carries the text
        // of the exception.
        Assert.True(t.LogSink.Contains(LogLevel.Error, "Recorder on \"failing\" failed in Frame"));
        Assert.True(t.LogSink.Contains(LogLevel.Error, "boom"));
    }

    [Fact]
    public void Adding_components_to_a_destroyed_object_is_refused()
    {
        var obj = t.Scene.CreateObject("a");
        t.Scene.Destroy(obj);
        // The refusal is tested once the object is really gone, since Destroy alone only marks it.
        t.Scene.RunFrame();
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>());
    }
}
