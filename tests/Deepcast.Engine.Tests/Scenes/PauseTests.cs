/*
 * Tests what pausing a scene stops and what it leaves running. Make gives an object a routine, a
 * tween, a frame counter and a button, so that one paused and one running object can be compared
 * after the same frames. The test scene steps 0.1 s a frame, so expected values are frame counts
 * times 0.1.
 */
using Deepcast.Engine.Physics;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tests.Support;
using Deepcast.Engine.Tweens;
using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Tests.Scenes;

/// <summary>A paused scene: game time stands still but for the objects that run while paused; the input goes on.</summary>
public sealed class PauseTests
{
    private readonly TestScene t = new(frameSeconds: 0.1f);

    private sealed class Host : Component;

    private sealed class Stepper : Component
    {
        public float Seconds { get; private set; }

        protected override void OnFrame() => Seconds += Scene.Clock.DeltaTime;
    }

    private sealed record Pieces(Stepper Frames, OpacityGroup Faded, List<string> Routine, Button Button);

    /// <summary>
    /// The tween fades Alpha linearly from 1 to 0 over one second, so Alpha reads as 1 minus the
    /// game time the object has lived through.
    /// </summary>
    private Pieces Make(SceneObject obj)
    {
        var routine = new List<string>();
        obj.AddComponent<Host>().StartRoutine(Script(routine));
        var faded = obj.AddComponent<OpacityGroup>();
        t.Scene.Tweens.To(faded, static g => g.Alpha, static (g, a) => g.Alpha = a, 0f, 1f).SetEase(Ease.Linear);
        return new Pieces(obj.AddComponent<Stepper>(), faded, routine, obj.AddComponent<Button>());
    }

    private static IEnumerator<RoutineStep> Script(List<string> log)
    {
        yield return RoutineStep.Seconds(0.5f);
        log.Add("half a second");
    }

    [Fact]
    public void While_paused_only_the_objects_that_run_while_paused_get_frames_routines_and_tweens_and_the_rest_goes_on_where_it_stood()
    {
        var menus = t.Scene.CreateObject("menus");
        // Set on the parent only; the pieces sit on its child, so the setting has to reach down
        // the hierarchy.
        menus.RunsWhilePaused = true;
        var menu = Make(menus.CreateChild("menu"));
        var game = Make(t.Scene.CreateObject("game"));
        t.Scene.RunFrames(3);

        t.Scene.IsPaused = true;
        t.Scene.RunFrames(5);

        // The menu ran 3 + 5 frames, 0.8 s, which is past the routine's half second. The game
        // object stands at its first 3 frames, 0.3 s.
        Assert.Equal(0.8f, menu.Frames.Seconds, 3);
        Assert.Equal(["half a second"], menu.Routine);
        Assert.Equal(0.2f, menu.Faded.Alpha, 3);
        Assert.Equal(0.3f, game.Frames.Seconds, 3);
        Assert.Empty(game.Routine);
        Assert.Equal(0.7f, game.Faded.Alpha, 3);

        t.Scene.IsPaused = false;
        t.Scene.RunFrames(3);

        // Three more frames add to the 0.3 s from before the pause: 0.6 s in total, so the
        // routine's wait ends now and Alpha is 0.4.
        Assert.Equal(0.6f, game.Frames.Seconds, 3);
        Assert.Equal(["half a second"], game.Routine);
        Assert.Equal(0.4f, game.Faded.Alpha, 3);
    }

    [Fact]
    public void While_paused_the_buttons_still_take_clicks_and_no_trigger_contact_starts()
    {
        var clicks = 0;
        var game = Make(t.Scene.CreateObject("game"));
        game.Button.OnClick.Add(() => clicks++);
        var touches = new List<string>();
        var lure = t.Record("lure");
        lure.Journal = touches;
        lure.SceneObject.AddComponent<BoxCollider2D>(c => (c.IsTrigger, c.LayerMask) = (true, -1));
        t.Scene.RunFrame();
        // Drops what the first frame recorded, leaving only entries from the pause onwards.
        touches.Clear();

        t.Scene.IsPaused = true;
        // The fish is made during the pause at the lure's own position, so the contact is due but
        // must wait for the first running frame.
        var fish = t.Scene.CreateObject("fish");
        fish.AddComponent<BoxCollider2D>(c => c.LayerMask = -1);
        t.Scene.RunFrames(2);
        game.Button.Click();

        Assert.Equal(1, clicks);
        Assert.DoesNotContain(touches, e => e.StartsWith("lure:Trigger", StringComparison.Ordinal));
        t.Scene.IsPaused = false;
        t.Scene.RunFrame();
        Assert.Contains("lure:Trigger fish", touches);
    }

    /// <summary>
    /// A request only raises QuitRequested; a further frame must not turn it into HasQuit.
    /// </summary>
    [Fact]
    public void A_quit_asked_for_is_left_to_the_host()
    {
        t.Scene.RunFrame();
        t.Scene.RequestQuit();
        t.Scene.RunFrame();

        Assert.True(t.Scene.QuitRequested);
        Assert.False(t.Scene.HasQuit);
    }
}
