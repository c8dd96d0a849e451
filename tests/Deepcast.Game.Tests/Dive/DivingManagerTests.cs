/*
 * Plays whole throws of the diving manager in a simulated DiveWorld and checks their phases,
 * timing, events and end positions. A test builds a world, adds callbacks to the manager's events,
 * calls StartDive and then steps frames with Step, Run or RunUntil. A normal throw goes from Idle
 * through ZoomingOut, Sinking, Turning, Pulling and Surfacing back to Idle; a full hook cuts it
 * short and goes straight to Surfacing. Callbacks note the world's time or count calls, so they
 * have to be added before the throw they watch.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Tests.Dive;

public sealed class DivingManagerTests
{
    // Each tween hands over to the next one at a frame boundary, so phases may end a frame or two late.
    private const float Slack = 3 * DiveWorld.FrameTime;

    /// <summary>
    /// Speeds are seconds per unit, so a phase lasts depth times speed: 40 × 0.05 gives a 2 s sink
    /// and 40 × 0.1 a 4 s pull.
    /// </summary>
    [Theory]
    [InlineData(40f, 0.05f, 0.1f, 2f, 4f)]
    [InlineData(10f, 0.2f, 0.05f, 2f, 0.5f)]
    [InlineData(25f, 0.04f, 0.08f, 1f, 2f)]
    public void SinkAndPullLastDepthTimesTheirSpeed(float depth, float throwSpeed, float pullSpeed, float sinkSeconds, float pullSeconds)
    {
        using var world = new DiveWorld(new DiveSetup { Depth = depth, ThrowSpeed = throwSpeed, PullSpeed = pullSpeed });
        // The times start at -1 so that an event that does not come yields a duration far from the
        // expected one.
        float startDive = -1f, sinkStart = -1f, turn = -1f, roundEnd = -1f, turnY = 0f;
        world.Diving.OnStartDive.Add(() => startDive = world.Time);
        world.Diving.OnStartPull.Add(() =>
        {
            turn = world.Time;
            turnY = world.DiverY;
        });
        world.Diving.OnRoundEnd.Add(() => roundEnd = world.Time);

        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        sinkStart = world.Time;
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);

        Assert.Equal(DiveWorld.ZoomTime, sinkStart - startDive, Slack);
        Assert.Equal(sinkSeconds, turn - sinkStart, Slack);
        Assert.Equal(pullSeconds, roundEnd - turn, Slack);
        // The dive starts 30 units down, so a depth of 40 turns at y = -70. The limit object rests
        // 3 above that, at -67, and the pull ends back at -30.
        Assert.Equal(30f, world.Diving.StartPoint);
        Assert.Equal(-(depth + 30f), turnY, 3);
        Assert.Equal(-(depth + 30f) + 3f, world.Limit.Transform.Position.Y, 3);
        Assert.Equal(-30f, world.DiverY, 3);
    }

    /// <summary>
    /// Pins the order in which phase and flags switch. IsFishing comes on with Sinking, before
    /// IsDiving and CanMove; CanCatch comes on partway through Pulling and is still set in Idle.
    /// </summary>
    [Fact]
    public void PhasesAndLureFlagsFollowTheThrow()
    {
        using var world = new DiveWorld();
        var seen = new List<(DivePhase Phase, bool Fishing, bool Diving, bool CanMove, bool CanCatch)>();
        void Record()
        {
            var now = (world.Diving.Phase, world.Diving.IsFishing, world.Diving.IsDiving, world.Lure.CanMove, world.Lure.CanCatch);
            // Repeats of the last state are dropped, so the list does not depend on how long a
            // phase lasts.
            if (seen.Count == 0 || seen[^1] != now)
                seen.Add(now);
        }

        Record();
        world.Diving.StartDive();
        // Recorded before a frame is stepped, so a change made inside StartDive itself is caught
        // as well.
        Record();
        while (world.Diving.Phase != DivePhase.Idle)
        {
            world.Step();
            Record();
        }

        Assert.Equal(
        [
            (DivePhase.Idle, false, false, false, false),
            (DivePhase.ZoomingOut, false, false, false, false),
            (DivePhase.Sinking, true, false, false, false),
            (DivePhase.Sinking, true, true, true, false),
            (DivePhase.Turning, true, false, true, false),
            (DivePhase.Pulling, true, false, true, false),
            (DivePhase.Pulling, true, false, true, true),
            (DivePhase.Surfacing, true, false, true, true),
            (DivePhase.Idle, false, false, false, true),
        ], seen);
        Assert.False(world.HookObject.ActiveSelf);
    }

    [Fact]
    public void HookIsShownFromTheZoomOutsEndToTheZoomInsStart()
    {
        using var world = new DiveWorld();
        Assert.False(world.HookObject.ActiveSelf);
        // Starts as true so that the check below fails both when the hook is still shown at
        // OnRoundEnd and when the event does not come.
        var shownAtRoundEnd = true;
        world.Diving.OnRoundEnd.Add(() => shownAtRoundEnd = world.HookObject.ActiveSelf);

        world.Diving.StartDive();
        world.Run(DiveWorld.ZoomTime / 2);
        Assert.False(world.HookObject.ActiveSelf);
        world.RunUntil(() => world.Diving.IsDiving);
        Assert.True(world.HookObject.ActiveSelf);
        Assert.True(world.Limit.ActiveSelf);
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);

        Assert.False(shownAtRoundEnd);
        Assert.False(world.HookObject.ActiveSelf);
    }

    [Fact]
    public void FullHookStopsThePullAndSurfacesOnce()
    {
        using var world = new DiveWorld(new DiveSetup { Hook = 3 });
        int full = 0, roundEnds = 0, roundAnimationEnds = 0;
        world.Diving.OnCatchMaxFishes.Add(() => full++);
        world.Diving.OnRoundEnd.Add(() => roundEnds++);
        world.Diving.OnRoundAnimationEnd.Add(() => roundAnimationEnds++);
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.Phase == DivePhase.Pulling);
        world.Run(1f);

        // With room for 3 fish, the third catch must raise the event and switch to Surfacing
        // inside the call itself, without waiting for a frame.
        world.Diving.NewFishCatched();
        world.Diving.NewFishCatched();
        Assert.Equal(0, full);
        world.Diving.NewFishCatched();
        Assert.Equal(1, full);
        Assert.Equal(DivePhase.Surfacing, world.Diving.Phase);
        var stoppedAt = world.DiverY;
        var distance = world.Diving.CurrentDistance;
        // A fourth catch still adds to FishesNumber, giving 4, yet must not raise the event again
        // or start a second surfacing.
        world.Diving.NewFishCatched();
        var cameraMoveStart = world.Time;
        world.RunUntil(() => roundEnds > 0);
        var cameraMove = world.Time - cameraMoveStart;
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);
        // An extra second after Idle gives a duplicated event time to appear before the counts are
        // checked.
        world.Run(1f);

        Assert.Equal(1, full);
        Assert.Equal(1, roundEnds);
        Assert.Equal(1, roundAnimationEnds);
        Assert.Equal(4, world.Diving.FishesNumber);
        // The diver stays where the third catch stopped it. OnRoundEnd follows after half of 0.1 s
        // per unit of distance, so 20 units would take 1 s.
        Assert.Equal(stoppedAt, world.DiverY, 4);
        Assert.Equal(0.1f * distance * 0.5f, cameraMove, Slack);
    }

    [Theory]
    [InlineData(DivePhase.Sinking)]
    [InlineData(DivePhase.Pulling)]
    [InlineData(DivePhase.Surfacing)]
    public void StartDiveDuringAThrowDoesNothing(DivePhase during)
    {
        using var world = new DiveWorld();
        var starts = 0;
        world.Diving.OnStartDive.Add(() => starts++);
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.Phase == during);

        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);

        Assert.Equal(1, starts);
    }

    [Fact]
    public void StartDiveDuringTheZoomOutDoesNotStartASecondThrow()
    {
        using var world = new DiveWorld();
        int starts = 0, pulls = 0;
        world.Diving.OnStartDive.Add(() => starts++);
        // Pulls are counted besides starts, because a second throw could show up as a second turn
        // even if OnStartDive came once.
        world.Diving.OnStartPull.Add(() => pulls++);
        world.Diving.StartDive();
        world.Run(DiveWorld.ZoomTime / 2);

        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);

        Assert.Equal(1, starts);
        Assert.Equal(1, pulls);
    }

    [Theory]
    [InlineData(DivePhase.Idle)]
    [InlineData(DivePhase.ZoomingOut)]
    [InlineData(DivePhase.Pulling)]
    public void MoveBackWhileNotSinkingDoesNothing(DivePhase during)
    {
        using var world = new DiveWorld();
        var pulls = 0;
        world.Diving.OnStartPull.Add(() => pulls++);
        if (during != DivePhase.Idle)
        {
            world.Diving.StartDive();
            world.RunUntil(() => world.Diving.Phase == during);
        }

        world.Diving.MoveBack(0.5f);
        // In the Idle row the phase condition holds at once, so the time condition is what gives a
        // wrongly started pull a chance to show.
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle && world.Time > 1f);

        // A running throw makes its own turn once, so one pull is expected although MoveBack was
        // ignored.
        Assert.Equal(during == DivePhase.Idle ? 0 : 1, pulls);
    }

    [Fact]
    public void MoveBackWithADelaySinksOnThenPulls()
    {
        // The full sink takes 40 × 0.05 = 2 s, so turning back after 1 s plus a 0.25 s delay
        // happens well above the bottom.
        using var world = new DiveWorld(new DiveSetup { Depth = 40f, ThrowSpeed = 0.05f });
        float turn = -1f, turnY = 0f;
        world.Diving.OnStartPull.Add(() =>
        {
            turn = world.Time;
            turnY = world.DiverY;
        });
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        world.Run(1f);
        var yAtMoveBack = world.DiverY;
        var moveBack = world.Time;

        world.Diving.MoveBack(0.25f);
        Assert.Equal(DivePhase.Turning, world.Diving.Phase);
        world.RunUntil(() => turn >= 0f);

        Assert.Equal(0.25f, turn - moveBack, Slack);
        // The diver keeps its sinking speed during the delay: 0.25 s at 0.05 s per unit is 5 units
        // further down.
        Assert.Equal(yAtMoveBack - 0.25f / 0.05f, turnY, 2);
    }

    [Fact]
    public void NegativeMoveBackDelayIsRefused()
    {
        using var world = new DiveWorld();
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);

        Assert.Throws<ArgumentOutOfRangeException>(() => world.Diving.MoveBack(-1f));
        // The refused call must leave the sink running, so the delay has to be checked before the
        // phase changes.
        Assert.True(world.Diving.IsDiving);
    }

    /// <summary>
    /// Outside the sink the phase decides first: even a delay of -1, which throws during the sink,
    /// is dropped without an exception.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ABadMoveBackDelayOutsideTheSinkIsIgnoredLikeAnyOther(float delay)
    {
        using var world = new DiveWorld();

        world.Diving.MoveBack(delay);
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.Phase == DivePhase.Pulling);
        world.Diving.MoveBack(delay);

        Assert.Equal(DivePhase.Pulling, world.Diving.Phase);
    }

    [Theory]
    [InlineData(0f, 0.05f)]
    [InlineData(-5f, 0.05f)]
    [InlineData(40f, 0f)]
    [InlineData(40f, -0.1f)]
    public void ThrowWithoutDepthOrSpeedEndsAtOnceAndTheNextOneStarts(float depth, float throwSpeed)
    {
        using var world = new DiveWorld(new DiveSetup { Depth = depth, ThrowSpeed = throwSpeed });
        int starts = 0, ends = 0, pulls = 0;
        world.Diving.OnStartDive.Add(() => starts++);
        world.Diving.OnRoundAnimationEnd.Add(() => ends++);
        world.Diving.OnStartPull.Add(() => pulls++);

        world.Diving.StartDive();
        // Long enough for a zoom out and a zoom back in, with 0.2 s to spare.
        world.Run(2 * DiveWorld.ZoomTime + 0.2f);

        Assert.Equal(1, ends);
        Assert.Equal(0, pulls);
        Assert.Equal(DivePhase.Idle, world.Diving.Phase);
        Assert.False(world.Diving.IsFishing);
        Assert.False(world.Lure.CanMove);
        Assert.False(world.HookObject.ActiveSelf);
        Assert.Equal(-30f, world.DiverY);
        Assert.Equal(DiveWorld.StartCameraSize, world.Camera.OrthographicSize, 4);
        Assert.True(world.Logged(LogLevel.Warning, "The throw ends at once"));

        // The next StartDive must be accepted, so the aborted throw may leave nothing behind that
        // blocks it.
        world.Diving.StartDive();
        world.Step();
        Assert.Equal(2, starts);
    }

    [Fact]
    public void TheCameraZoomsOutForTheDiveAndComesBackToWhereItStarted()
    {
        using var world = new DiveWorld(new DiveSetup { CameraY = -25f });
        var cameraStart = world.Camera.Transform.Position;
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        Assert.Equal(DiveWorld.FishingSize, world.Camera.OrthographicSize, 4);
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);
        world.Step();

        Assert.Equal(DiveWorld.StartCameraSize, world.Camera.OrthographicSize, 4);
        Assert.Equal(cameraStart.Y, world.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void TheZoomOutLeavesTheCameraWhereItPutItWhileTheLureDives()
    {
        using var world = new DiveWorld();
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        world.Run(1f);

        // The zoom-out ends with the camera at minus its starting half-height, and a second of
        // sinking must not move it from there.
        Assert.Equal(-DiveWorld.StartCameraSize, world.Camera.Transform.Position.Y, 3);
    }

    [Fact]
    public void ReturnToStartBringsACutShortThrowBackForTheNextOne()
    {
        using var world = new DiveWorld(new DiveSetup { Hook = 1 });
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        world.Run(1f);
        world.Diving.NewFishCatched();
        // During Surfacing this call is ignored and the diver stays at its depth below -40; the
        // same call in Idle puts it back at -30.
        world.Diving.ReturnToStart();
        var stopped = world.DiverY;
        Assert.True(stopped < -40f);
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);
        Assert.Equal(stopped, world.DiverY, 4);

        world.Diving.ReturnToStart();
        Assert.Equal(-30f, world.DiverY, 4);
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        Assert.Equal(30f, world.Diving.StartPoint, 4);
    }

    [Fact]
    public void CatchDuringTheSinkSurfacesAndNoLongerCountsAsSinking()
    {
        using var world = new DiveWorld(new DiveSetup { Hook = 1 });
        var pulls = 0;
        world.Diving.OnStartPull.Add(() => pulls++);
        world.Diving.StartDive();
        world.RunUntil(() => world.Diving.IsDiving);
        world.Run(0.5f);

        world.Diving.NewFishCatched();
        // The full hook has already ended the sink, so this call must find nothing to turn;
        // otherwise OnStartPull would fire.
        world.Diving.MoveBack(0f);
        world.RunUntil(() => world.Diving.Phase == DivePhase.Idle);

        Assert.False(world.Diving.IsDiving);
        Assert.Equal(0, pulls);
    }
}
