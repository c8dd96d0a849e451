/*
 * Checks the order of the steps inside one frame, and how the scene counts frames, advances its
 * clock and carries on when a step fails. Small input processors, renderers and a Stepper
 * component write a word into the shared journal of the TestScene when they are called, and the
 * tests compare that list with the expected order. Taking the journal also empties it, so each
 * comparison covers what happened since the last one.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Scenes;

public class FrameOrderTests
{
    private sealed class Processor(List<string> journal) : IInputProcessor
    {
        public void ProcessInput(Scene scene) => journal.Add("input");
    }

    private sealed class Renderer(List<string> journal) : ISceneRenderer
    {
        public void Render(Scene scene) => journal.Add("render");
    }

    private sealed class Stepper : Component
    {
        public List<string> Journal { get; set; } = [];

        public bool DestroyAfterFrame { get; set; }

        protected override void OnFirstFrame()
        {
            StartRoutine(Routine());
            // Ten seconds keep the tween running through the test's two frames, and the setter
            // journals instead of storing, so each applied step leaves a word.
            Scene.Tweens.To(this, () => 0f, _ => Journal.Add("tween"), 1f, 10f);
        }

        protected override void OnFrame() => Journal.Add("frame");

        protected override void OnAfterFrame()
        {
            Journal.Add("after frame");
            // Asked for before rendering, yet the journal shows "render" ahead of "destroyed",
            // because the request waits for the end of the frame.
            if (DestroyAfterFrame)
                Scene.Destroy(SceneObject);
        }

        protected override void OnTriggerEntered(BoxCollider2D other) => Journal.Add("trigger");

        protected override void OnDestroyed() => Journal.Add("destroyed");

        private IEnumerator<RoutineStep> Routine()
        {
            while (true)
            {
                // Yielding before the first entry means the routine stays silent in the frame that
                // starts it.
                yield return RoutineStep.NextFrame;
                Journal.Add("routine");
            }
        }
    }

    [Fact]
    public void A_frame_runs_input_hand_over_first_frame_triggers_frame_routines_tweens_after_frame_render_and_destruction_in_that_order()
    {
        var t = new TestScene();
        var journal = t.Journal;
        t.Scene.AddInputProcessor(new Processor(journal));
        t.Scene.Renderer = new Renderer(journal);
        var first = t.Record("watcher");
        var lure = t.Scene.CreateObject("lure");
        // The lure's box is the trigger and the fish's is not. Both stay at their default place,
        // where they overlap, so the first frame reports the entry to the Stepper on the lure.
        lure.AddComponent<BoxCollider2D>(c => c.IsTrigger = true);
        var stepper = lure.AddComponent<Stepper>(s => s.Journal = journal);
        var fish = t.Scene.CreateObject("fish");
        fish.AddComponent<BoxCollider2D>();
        // Drops the watcher's creation and enabling, which happened during setup and are not part
        // of a frame.
        t.Take();
        t.Scene.MainThread.Post(() => journal.Add("hand-over"));

        t.Scene.RunFrame();
        // No "routine" or "tween" yet: both were started by this frame's first-frame moment and
        // first advance in the next one.
        Assert.Equal(["input", "hand-over", "watcher:FirstFrame", "trigger", "watcher:Frame", "frame", "watcher:AfterFrame", "after frame", "render"], t.Take());

        stepper.DestroyAfterFrame = true;
        t.Scene.RunFrame();
        // The first frame and the trigger entry are one-time events, so they are gone here, while
        // the routine and the tween now show between "frame" and the after-frame calls.
        Assert.Equal(["input", "watcher:Frame", "frame", "routine", "tween", "watcher:AfterFrame", "after frame", "render", "destroyed"], t.Take());
        Assert.NotNull(first);
    }

    [Fact]
    public void The_clock_ticks_once_per_frame_by_the_frame_duration_or_by_the_step_made_since_the_last_frame()
    {
        var t = new TestScene(frameSeconds: 0.25f);
        t.Scene.RunFrame();
        Assert.Equal(0.25f, t.Clock.DeltaTime);
        // The first frame took the clock to 0.25, and this step takes it to 1.25. The next frame
        // adopts the step as its delta of 1 and adds no time of its own; two frames of 0.5 then
        // give 2.25, after 1 + 1 + 2 = 4 frames.
        t.Clock.Step(1f);
        Assert.Equal(1.25f, t.Clock.Time);
        t.Scene.RunFrame();
        Assert.Equal(1f, t.Clock.DeltaTime);
        Assert.Equal(1.25f, t.Clock.Time);
        t.Scene.RunFrames(2, 0.5f);
        Assert.Equal(2.25f, t.Clock.Time);
        Assert.Equal(4, t.Scene.FrameCount);
    }

    [Fact]
    public void Run_until_returns_the_frames_it_took_and_fails_when_the_bound_is_reached()
    {
        var t = new TestScene();
        // The condition is tested before a frame is run, so one that already holds costs 0 frames.
        Assert.Equal(0, t.Scene.RunUntil(() => true, 5));
        Assert.Equal(3, t.Scene.RunUntil(() => t.Scene.FrameCount == 3, 5));
        var error = Assert.Throws<InvalidOperationException>(() => t.Scene.RunUntil(() => false, 4));
        Assert.Contains("4 frames", error.Message);
        // The failed wait still ran its 4 frames on top of the 3 before it.
        Assert.Equal(7, t.Scene.FrameCount);
    }

    [Fact]
    public void A_frame_cannot_start_inside_a_frame()
    {
        var t = new TestScene();
        var a = t.Record("a");
        Exception? error = null;
        a.OnMoment = (_, moment) =>
        {
            // Caught inside the handler, since an exception that left it would be logged by the
            // scene and never reach the test.
            if (moment == "Frame")
                error = Record.Exception(t.Scene.RunFrame);
        };
        t.Scene.RunFrame();
        Assert.IsType<InvalidOperationException>(error);
    }

    [Fact]
    public void Input_processors_run_in_the_order_added_until_removed()
    {
        var t = new TestScene();
        var first = new Named("first", t.Journal);
        t.Scene.AddInputProcessor(first);
        t.Scene.AddInputProcessor(new Named("second", t.Journal));
        t.Scene.RunFrame();
        t.Scene.RemoveInputProcessor(first);
        t.Scene.RunFrame();
        // Both run in the first frame; after the removal the second frame adds one more "second".
        Assert.Equal(["first", "second", "second"], t.Journal);
    }

    private sealed class Named(string name, List<string> journal) : IInputProcessor
    {
        public void ProcessInput(Scene scene) => journal.Add(name);
    }

    [Fact]
    public void The_ui_takes_its_input_before_any_added_processor_whatever_was_made_first()
    {
        var t = new TestScene();
        var seen = new List<bool>();
        // Added before the canvas exists, so running by order of creation would let the watcher
        // look before the UI had taken the press.
        t.Scene.AddInputProcessor(new PressWatcher(seen));
        var panel = t.Scene.CreateObject("Canvas").AddComponent<Canvas>().SceneObject.CreateChild("Panel");
        // Filling the canvas puts the panel under the pointer without the test having to place
        // either.
        panel.AddComponent<RectBox>().FillParent();
        panel.AddComponent<Image>();

        t.Scene.Input.SetPrimaryDown(true);
        t.Scene.RunFrame();

        Assert.Equal([true], seen);
    }

    private sealed class PressWatcher(List<bool> seen) : IInputProcessor
    {
        public void ProcessInput(Scene scene) => seen.Add(scene.Ui.IsPressOverUi);
    }

    [Fact]
    public void A_failing_input_processor_or_renderer_is_logged_and_the_frame_completes()
    {
        var t = new TestScene();
        t.Scene.AddInputProcessor(new Failing());
        t.Scene.Renderer = new Failing();
        var a = t.Record("a");
        t.Scene.RunFrame();
        // The after-frame moment lies between the two failures, so reaching it shows that the
        // input failure did not end the frame.
        Assert.Contains("a:AfterFrame", t.Journal);
        Assert.True(t.LogSink.Contains(LogLevel.Error, "Input processor Failing failed"));
        Assert.True(t.LogSink.Contains(LogLevel.Error, "Renderer Failing failed"));
        Assert.NotNull(a);
    }

    private sealed class Failing : IInputProcessor, ISceneRenderer
    {
        public void ProcessInput(Scene scene) => throw new InvalidOperationException("input");

        public void Render(Scene scene) => throw new InvalidOperationException("render");
    }
}
