/*
 * Checks that a template with KeptCopies set can hand out a destroyed copy again, and that the
 * copy then behaves like a newly built one. CardTemplate builds a small hierarchy with a Tally
 * whose ResetToBuilt puts its own state back, Make instantiates it and gathers the parts to look
 * at, and DestroyAtFrameEnd ends a life. Tests compare the roots of an old and a new copy: the
 * same object means reuse, another one a fresh build. Order matters, because a copy becomes
 * available only after the destroy step at the end of a frame.
 */
using System.Numerics;
using Deepcast.Engine.Events;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Scenes;

public class KeptCopyTests
{
    private readonly TestScene t = new();

    /// <summary>A component that can be put back: a built value, what it gathers in play, its moments.</summary>
    private sealed class Tally : Component
    {
        public int Built;

        /// <summary>
        /// Points at another component of the same copy, so putting it back needs the matching part
        /// of this copy and not the built one's own.
        /// </summary>
        public Image? Picture;

        public List<int> Gathered { get; } = [];

        public EventList OnPing { get; } = new();

        /// <summary>
        /// Set by the template and left alone by ResetToBuilt, so a reused Tally goes on writing to
        /// the same journal.
        /// </summary>
        public List<string>? Journal;

        /// <summary>
        /// Lets a test make ResetToBuilt throw; null or a false result lets it go through.
        /// </summary>
        public Func<bool>? FailPutBack;

        protected override void OnCreated() => Journal?.Add("Created");

        protected override void OnEnabled() => Journal?.Add("Enabled");

        protected override void OnFirstFrame() => Journal?.Add("FirstFrame");

        protected override void OnFrame() => Journal?.Add("Frame");

        protected override void OnDestroyed() => Journal?.Add("Destroyed");

        /// <summary>
        /// Restores this component from a Tally that holds the values as built. Any mutable state
        /// added to Tally has to be reset here too, or it would leak into the next life.
        /// </summary>
        protected override void ResetToBuilt(Component built)
        {
            if (FailPutBack?.Invoke() == true)
                throw new InvalidOperationException("cannot put back");
            Built = ((Tally)built).Built;
            // PartOfCopy turns the built Tally's reference into its counterpart in this copy.
            // Assigning the built Picture directly would tie the copy to an image outside its own
            // hierarchy.
            Picture = PartOfCopy(((Tally)built).Picture);
            Gathered.Clear();
            // Handlers joined with Add go, while those wired by the template with AddWired stay,
            // because the template's build code does not run again for a reused copy.
            OnPing.RemoveAllAdded();
        }
    }

    private sealed record Card(SceneObject Root, Tally Tally, OpacityGroup Group, TextLabel Label, Image Picture, SceneObject Badge);

    /// <summary>
    /// Shared by the copies a test makes, as the wired handler captures the test class and not the
    /// Tally.
    /// </summary>
    private int wiredPings;

    /// <summary>
    /// The child order is relied on elsewhere: Price is 0, Picture 1 and Badge 2, which Make and
    /// ShapeChanges use as indexes. The more callback runs last, so it can reach everything built
    /// here, including the Tally.
    /// </summary>
    private Template CardTemplate(int kept = 4, Action<SceneObject>? more = null) => new("Card", "Cards", root =>
    {
        root.AddComponent<RectBox>(r => r.SizeDelta = new Vector2(200, 100));
        root.AddComponent<OpacityGroup>();
        var label = root.CreateChild("Price");
        label.AddComponent<RectBox>(r => r.SizeDelta = new Vector2(180, 40));
        label.AddComponent<TextLabel>(l => { l.Text = "0"; l.Color = Color.White; });
        var picture = root.CreateChild("Picture");
        picture.Transform.LocalPosition = new Vector3(0, 20, 0);
        picture.Transform.LocalScale = new Vector3(2, 2, 1);
        picture.AddComponent<RectBox>();
        // Made before the Tally, whose setup stores this image as its Picture.
        var image = picture.AddComponent<Image>(i => i.Color = new Color(1f, 0.5f, 0.25f));
        var badge = root.CreateChild("Badge");
        badge.AddComponent<RectBox>();
        // Built inactive, so that a reused copy has to restore an inactive child as well as active
        // ones.
        badge.SetActive(false);
        root.AddComponent<Tally>(c =>
        {
            c.Built = 7;
            c.Picture = image;
            c.Journal = t.Journal;
            c.OnPing.AddWired(() => wiredPings++);
        });
        more?.Invoke(root);
    })
    { KeptCopies = kept };

    private Card Make(Template template, Transform? parent = null)
    {
        var root = t.Scene.Instantiate(template, parent);
        // Passing true includes inactive children in the search. The Badge has no component of its
        // own kind to search for, so it is found by its index.
        return new Card(root, root.GetComponent<Tally>()!, root.GetComponent<OpacityGroup>()!,
            root.GetComponentInChildren<TextLabel>(true)!, root.GetComponentInChildren<Image>(true)!, root.Transform.Children[2].SceneObject);
    }

    /// <summary>
    /// Destroy only marks the object; the frame is what carries it out. That frame also advances
    /// the clock, tweens and routines of the whole scene.
    /// </summary>
    private void DestroyAtFrameEnd(SceneObject obj)
    {
        t.Scene.Destroy(obj);
        t.Scene.RunFrame();
    }

    [Fact]
    public void A_destroyed_copy_comes_back_with_nothing_of_its_previous_life()
    {
        var template = CardTemplate();
        var old = Make(template);
        var elsewhere = t.Scene.CreateObject("Elsewhere");
        // Moving the root under another parent is not a change of the copy's own shape, so it may
        // still be reused. Later the old parent must no longer list it.
        old.Root.Transform.SetParent(elsewhere.Transform, false);
        old.Root.Name = "Renamed";
        old.Root.Transform.LocalPosition = new Vector3(5, 6, 7);
        old.Root.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        old.Picture.Transform.LocalScale = new Vector3(9, 9, 9);
        old.Picture.Color = Color.Black;
        old.Picture.Enabled = false;
        old.Group.Alpha = 0.1f;
        // Goes through SetText rather than the Text property, so the restored "0" covers both ways
        // of changing the label.
        old.Label.SetText($"{123}+");
        old.Root.GetComponent<RectBox>()!.SizeDelta = new Vector2(1, 1);
        old.Badge.SetActive(true);
        old.Label.SceneObject.SetActive(false);
        old.Tally.Built = 99;
        old.Tally.Picture = null;
        old.Tally.Gathered.Add(3);
        var addedPings = 0;
        old.Tally.OnPing.Add(() => addedPings++);
        // The object stays the same across lives, so Life is what tells one use from the next.
        var life = old.Root.Life;
        DestroyAtFrameEnd(old.Root);

        var parent = t.Scene.CreateObject("Parent");
        var again = Make(template, parent.Transform);

        Assert.Same(old.Root, again.Root);
        Assert.NotEqual(life, again.Root.Life);
        Assert.False(again.Root.IsDestroyed);
        Assert.Equal("Card(Clone)", again.Root.Name);
        Assert.Equal("Cards", again.Root.Tag);
        Assert.Same(parent.Transform, again.Root.Transform.Parent);
        Assert.Empty(elsewhere.Transform.Children);
        Assert.Equal(Vector3.Zero, again.Root.Transform.LocalPosition);
        Assert.Equal(Vector3.Zero, again.Root.Transform.LocalEulerAngles);
        Assert.Equal(new Vector3(2, 2, 1), again.Picture.Transform.LocalScale);
        Assert.Equal(new Vector3(0, 20, 0), again.Picture.Transform.LocalPosition);
        Assert.Equal(new Color(1f, 0.5f, 0.25f), again.Picture.Color);
        Assert.True(again.Picture.Enabled);
        Assert.Equal(1f, again.Group.Alpha);
        Assert.Equal("0", again.Label.Text);
        Assert.Equal(new Vector2(200, 100), again.Root.GetComponent<RectBox>()!.SizeDelta);
        Assert.False(again.Badge.ActiveSelf);
        Assert.True(again.Label.SceneObject.ActiveSelf);
        Assert.Equal(7, again.Tally.Built);
        // The restored reference leads to the image inside this copy, although the old life had
        // set it to null.
        Assert.Same(again.Picture, again.Tally.Picture);
        Assert.Empty(again.Tally.Gathered);
        // One raise reaches the wired handler once and the added one not at all, so the counts are
        // 1 and 0.
        again.Tally.OnPing.Raise();
        Assert.Equal(0, addedPings);
        Assert.Equal(1, wiredPings);
        Assert.Equal(3, again.Root.Transform.ChildCount);
    }

    [Fact]
    public void A_copy_that_comes_back_lives_again_like_a_fresh_one()
    {
        var template = CardTemplate();
        var old = Make(template);
        t.Scene.RunFrame();
        // Clears the entries of the first life, so that the next comparison holds the destruction
        // alone.
        t.Journal.Clear();
        DestroyAtFrameEnd(old.Root);
        Assert.Equal(["Destroyed"], t.Take());

        var again = Make(template);
        // Creation and enabling come from Instantiate itself, before a frame runs, just as for a
        // newly built copy.
        Assert.Equal(["Created", "Enabled"], t.Take());
        Assert.Equal(LifeStage.Created, again.Tally.Stage);
        Assert.Contains(again.Root, t.Scene.RootObjects);
        t.Scene.RunFrames(2);
        // Once per frame: the scene lists its components once, not once per life.
        Assert.Equal(["FirstFrame", "Frame", "Frame"], t.Take());
        Assert.Same(again.Tally, t.Scene.FindFirst<Tally>());
    }

    [Fact]
    public void Tweens_and_routines_of_the_previous_life_never_reach_the_next()
    {
        var template = CardTemplate();
        var old = Make(template);
        var group = old.Group;
        var playing = t.Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0f, 10f);
        // A paused tween is tested beside a running one, because it does not advance by itself and
        // could otherwise be resumed after the object has a new owner.
        var paused = t.Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0.5f, 10f);
        paused.Pause();
        var routineSteps = 0;
        var routine = old.Tally.StartRoutine(Steps());
        t.Scene.RunFrame();
        DestroyAtFrameEnd(old.Root);
        // Counted after the destroying frame, so steps that were still legitimate before the end
        // are not held against the routine.
        var stepsBefore = routineSteps;

        var again = Make(template);
        // Resuming the old tween must have no effect. Were it still alive, the five frames would
        // pull the new life's Alpha away from its built value of 1.
        paused.Resume();
        t.Scene.RunFrames(5);

        Assert.Same(group, again.Group);
        Assert.Equal(1f, again.Group.Alpha);
        Assert.True(playing.IsOver);
        Assert.True(paused.IsOver);
        Assert.False(routine.IsRunning);
        Assert.Equal(stepsBefore, routineSteps);

        IEnumerator<RoutineStep> Steps()
        {
            while (true)
            {
                routineSteps++;
                yield return RoutineStep.NextFrame;
            }
        }
    }

    [Fact]
    public void A_tween_started_on_the_new_life_plays()
    {
        var template = CardTemplate();
        // Leaves one kept copy behind, so that the tween below starts on a second life.
        DestroyAtFrameEnd(Make(template).Root);
        var again = Make(template);
        var group = again.Group;
        t.Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0f, 0.2f).SetEase(Ease.Linear);
        t.Scene.RunFrames(3);
        Assert.Equal(0f, group.Alpha);
    }

    /// <summary>
    /// Pairs a label, used as the failure message, with a change to the copy's hierarchy,
    /// components or names. Such a copy no longer matches its template, so resetting values could
    /// not make it whole.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> ShapeChanges => new()
    {
        { "a child added", root => root.CreateChild("Extra") },
        { "a component added", root => root.AddComponent<OpacityGroup>() },
        { "a component destroyed", root => root.Scene.Destroy(root.GetComponent<OpacityGroup>()!) },
        { "a child destroyed", root => root.Scene.Destroy(root.Transform.Children[1].SceneObject) },
        { "a child renamed", root => root.Transform.Children[0].SceneObject.Name = "Other" },
        { "a child moved out", root => root.Transform.Children[0].SetParent(null) },
    };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void A_copy_whose_shape_changed_is_destroyed_for_good(string change, Action<SceneObject> alter)
    {
        var template = CardTemplate();
        var old = Make(template);
        alter(old.Root);
        // Destroying a child or a component is deferred, so this frame lets the changed shape take
        // effect before the root itself goes.
        t.Scene.RunFrame();
        DestroyAtFrameEnd(old.Root);

        var next = Make(template);
        // Checked after the next copy is made, because a reused root would no longer count as
        // destroyed by then.
        Assert.True(old.Root.IsDestroyed, change);
        Assert.NotSame(old.Root, next.Root);
    }

    [Fact]
    public void A_template_with_a_kind_that_cannot_be_put_back_builds_every_copy()
    {
        // One Recorder on a child is enough to rule out reuse of the whole copy, even though
        // KeptCopies is 4.
        var template = CardTemplate(more: root => root.CreateChild("Log").AddComponent<Recorder>());
        var old = Make(template);
        DestroyAtFrameEnd(old.Root);
        Assert.NotSame(old.Root, Make(template).Root);
    }

    [Fact]
    public void At_most_the_templates_number_of_copies_is_kept()
    {
        var template = CardTemplate(kept: 2);
        var copies = new[] { Make(template).Root, Make(template).Root, Make(template).Root };
        // The three are destroyed in one frame and the limit is 2, so one is let go. The next
        // three copies are then two old roots and one fresh one.
        foreach (var copy in copies)
            t.Scene.Destroy(copy);
        t.Scene.RunFrame();

        var next = new[] { Make(template).Root, Make(template).Root, Make(template).Root };
        Assert.Equal(2, next.Count(copies.Contains));
        // Three distinct roots show that no kept copy was handed out twice.
        Assert.Equal(3, next.Distinct().Count());
    }

    [Fact]
    public void A_copy_is_handed_out_again_only_after_the_destroy_step_that_ends_it()
    {
        var template = CardTemplate();
        var old = Make(template);
        t.Scene.Destroy(old.Root);
        // Still this frame: the copy is only doomed.
        Assert.NotSame(old.Root, Make(template).Root);

        // A destruction handler that builds a copy in the same destroy step gets a fresh one.
        Card? madeWhileDestroying = null;
        // The handler runs inside the destroy step, when the ended copies must not be available
        // yet.
        var trigger = t.Scene.CreateObject("Trigger").AddComponent<Recorder>(r => r.OnMoment = (_, moment) =>
        {
            if (moment == "Destroyed")
                madeWhileDestroying = Make(template);
        });
        var second = Make(template);
        // Marked before the trigger, so its destruction is already requested when the handler asks
        // for a new copy.
        t.Scene.Destroy(second.Root);
        t.Scene.Destroy(trigger.SceneObject);
        t.Scene.RunFrame();
        Assert.NotNull(madeWhileDestroying);
        Assert.NotSame(second.Root, madeWhileDestroying.Root);
        Assert.NotSame(old.Root, madeWhileDestroying.Root);
        // Drops the entries of the frame in which the copy made for the first comparison had its
        // FirstFrame. The copy made by the handler came too late for that frame and still has its
        // own ahead.
        t.Journal.Clear();
        t.Scene.RunFrame();
        // Two copies live, each listed once: the one made this frame starts, both run their frame.
        var moments = t.Take();
        Assert.Equal(1, moments.Count(m => m == "FirstFrame"));
        Assert.Equal(2, moments.Count(m => m == "Frame"));
    }

    [Fact]
    public void A_copy_destroyed_with_its_parent_is_not_handed_out_from_under_that_parent()
    {
        var template = CardTemplate();
        var shelf = t.Scene.CreateObject("Shelf");
        var old = Make(template, shelf.Transform);
        // The shelf's destruction takes the copy with it; the copy's own, asked for too, finds it gone.
        t.Scene.Destroy(shelf);
        // Two requests now cover the same copy, one through its parent and one direct, and it must
        // end just once.
        t.Scene.Destroy(old.Root);
        t.Scene.RunFrame();

        var next = Make(template);
        Assert.Null(next.Root.Transform.Parent);
        // Whoever still holds the shelf must not find a live card on it, nor destroy one through it.
        Assert.DoesNotContain(shelf.Transform.Children, child => !child.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_copy_that_cannot_be_put_back_is_dropped_and_a_fresh_one_built()
    {
        var fail = false;
        // The closure reads the local variable at the time of the call, so the test can switch the
        // failure on later.
        var template = CardTemplate(more: root => root.GetComponent<Tally>()!.FailPutBack = () => fail);
        var old = Make(template);
        DestroyAtFrameEnd(old.Root);
        // Switched on after the destroy step, so the failure happens when the next copy is asked
        // for. Instantiate must not pass the exception on but build another copy, which needs no
        // ResetToBuilt.
        fail = true;

        var next = Make(template);
        Assert.NotSame(old.Root, next.Root);
        Assert.True(old.Root.IsDestroyed);
        // The failed attempt leaves the old component in its final stage and not halfway into a
        // new life.
        Assert.Equal(LifeStage.Destroyed, old.Tally.Stage);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "\"Card\""));
    }

    [Fact]
    public void A_held_press_on_a_destroyed_copy_does_not_come_back_with_it()
    {
        // Uses a fixture with its own scene and canvas, since the press needs a laid-out UI under
        // the pointer.
        var ui = new Ui.UiFixture();
        var template = new Template("Tag", "", root =>
        {
            root.AddComponent<RectBox>(r => r.SizeDelta = new Vector2(100, 100));
            root.AddComponent<Image>();
        })
        { KeptCopies = 1 };
        var scene = ui.Scene;
        var first = scene.Instantiate(template, ui.Canvas.Transform);
        first.GetComponent<RectBox>()!.AnchoredPosition = Vector2.Zero;
        var centre = new Vector2(270, 480);
        Press(true);
        Assert.True(scene.Ui.IsPressOverUi);
        scene.Destroy(first);
        // Keeps the button held during the frame that destroys the copy, so the press is never
        // released.
        Press(true);

        var again = scene.Instantiate(template, ui.Canvas.Transform);
        Assert.Same(first, again);
        // The press began over the old life; the new one, under the same still-held pointer, is not it.
        scene.Input.BeginFrame();
        // The pointer leaves the copy with the button still down. A press still tied to the reused
        // object would go on counting as over the UI, so the result has to be false.
        scene.Input.PointerPosition = new Vector2(10, 10);
        scene.Input.SetPrimaryDown(true);
        scene.RunFrame();
        Assert.False(scene.Ui.IsPressOverUi);

        void Press(bool down)
        {
            // Begins the new input frame before setting pointer and button, so that these values
            // belong to the frame run below.
            scene.Input.BeginFrame();
            scene.Input.PointerPosition = centre;
            scene.Input.SetPrimaryDown(down);
            scene.RunFrame();
        }
    }
}
