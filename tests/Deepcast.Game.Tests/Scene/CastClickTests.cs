/*
 * Sends pointer and key input through a whole game and checks who gets it: the meter, the lure or
 * a control. The constructor counts casts through WillSetPower and runs two frames; the tests then
 * click or hold, step the world until DivingManager reaches a phase, and read the count, the
 * energy and the lure's place. While the meter shows, a press in the play area counts as over the
 * UI; once it hides, the same press is left to steer.
 */
using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

/// <summary>A click anywhere in the play area casts while the meter sweeps; during the throw clicks steer.</summary>
public sealed class CastClickTests : IDisposable
{
    private readonly SceneWorld world = new();
    private int casts;

    public CastClickTests()
    {
        PowerManager.Instance.WillSetPower.Add(() => casts++);
        world.Frame();
        world.Frame();
    }

    /// <summary>
    /// Screen points with y growing downwards: the HUD's panel is at 56, the bottom corner at 955.
    /// The two points on panels check that a panel lets the click through.
    /// </summary>
    public static TheoryData<string, float, float> Points => new()
    {
        { "the sea in the middle", 270f, 500f },
        { "the sky at the left", 30f, 200f },
        { "the meter's panel", 270f, 728f },
        { "the money panel of the HUD", 125f, 56f },
        { "the bottom right corner", 535f, 955f },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void AClickWhileTheMeterSweepsCasts(string where, float x, float y)
    {
        world.Click(new Vector2(x, y));
        world.Frame();

        // Exactly one: this catches a click that was lost as well as one that cast twice.
        Assert.True(casts == 1, $"a click on {where} did not cast");
        Assert.Equal(SceneLayout.StartEnergy - 1, GameManager.Instance.Energy);
        world.RunUntil(() => DivingManager.Instance.Phase == DivePhase.Sinking, 3f);
    }

    [Fact]
    public void DuringTheThrowAClickInTheSeaSteersTheLureAndCastsNothing()
    {
        var sea = new Vector2(400f, 500f);
        world.Click(sea);
        world.RunUntil(() => DivingManager.Instance.Phase == DivePhase.Sinking, 3f);
        Assert.False(world.Game.Meter.ActiveSelf);

        world.Frame(sea, down: true);
        Assert.False(world.Scene.Ui.IsPressOverUi);
        for (var i = 0; i < 30; i++)
        {
            // The press is held for these frames to give the lure time to reach the pointer.
            world.Frame(sea, down: true);
        }

        world.Frame(sea, down: false);
        // A second, complete click during the throw, which must neither cast nor cost energy.
        world.Click(sea);

        Assert.Equal(1, casts);
        Assert.Equal(SceneLayout.StartEnergy - 1, GameManager.Instance.Energy);
        // Only X is compared, because the pointer steers the lure sideways while the dive sets its
        // depth.
        Assert.Equal(world.Game.Camera.ScreenToWorld(sea).X, world.Game.Lure.Transform.Position.X, 0.05f);
    }

    [Fact]
    public void APressThatBeganWhileTheMeterShowedSteersOnceTheMeterHides()
    {
        var side = new Vector2(480f, 500f);
        world.Click(new Vector2(270f, 500f));
        // The bonus is still showing when the press begins; the player keeps holding into the dive.
        world.Frame(side, down: true);
        Assert.True(world.Game.Meter.ActiveSelf);
        Assert.True(world.Scene.Ui.IsPressOverUi);
        // Held without a break through the pause, the zoom-out and half a second of the sink.
        for (var i = 0; i * SceneWorld.FrameSeconds < PowerManager.AnnounceDelay + SceneLayout.CameraUpdateDuration + 0.5f; i++)
        {
            // The button must stay down on every frame; a single frame with it up would start a
            // new press and miss the case tested here.
            world.Frame(side, down: true);
        }

        Assert.Equal(DivePhase.Sinking, DivingManager.Instance.Phase);

        // The press has not been released since it counted as over the UI, so the answer must
        // change with the meter and not only when a new press begins.
        Assert.False(world.Scene.Ui.IsPressOverUi);
        Assert.Equal(world.Game.Camera.ScreenToWorld(side).X, world.Game.Lure.Transform.Position.X, 0.05f);
        Assert.Equal(1, casts);
    }

    [Fact]
    public void AfterAThrowSteeredToTheEdgeTheLureAndTheLineAreBackOverTheMiddle()
    {
        var diving = DivingManager.Instance;
        world.Click(new Vector2(270f, 500f));
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        world.Scene.Input.SetKeyDown(Key.Left, true);
        world.RunUntil(() => diving.Phase == DivePhase.Idle, 60f);
        // Read as soon as the dive is idle, before the lure is put back; the check on it proves
        // that there was a way to return.
        var edge = world.Game.Lure.Transform.Position.X;
        world.Scene.Input.SetKeyDown(Key.Left, false);
        Assert.True(edge < -3f, $"the lure was not steered to the edge: x = {edge}");

        // TakeTheCatch runs during the wait, since the meter only returns once the catch is dealt
        // with.
        world.RunUntil(() => world.Game.Meter.ActiveSelf, 30f, world.TakeTheCatch);
        // Allows CameraUpdateDuration plus 0.1 s, counted in frames, for the return to the middle
        // to finish.
        for (var i = 0; i * SceneWorld.FrameSeconds < SceneLayout.CameraUpdateDuration + 0.1f; i++)
        {
            world.Frame();
        }

        Assert.Equal(0f, world.Game.Lure.Transform.Position.X, 0.001f);
        Assert.Equal(0f, LureManager.Instance.threadStart!.Position.X, 0.001f);
    }

    [Fact]
    public void AControlOverThePlayAreaKeepsItsClick()
    {
        var hud = world.Game.Hud.Cards.Transform.Parent!.SceneObject.GetComponent<Canvas>()!;
        // Lies at the centre of the HUD's canvas, over the sea, where a click would otherwise
        // cast.
        var control = UiFactory.Rect(hud.Transform, "Control", UiFactory.Centre, Vector2.Zero, new Vector2(100, 60));
        control.AddComponent<Image>();
        var clicks = 0;
        control.AddComponent<Button>().OnClick.Add(() => clicks++);

        world.Click(control);
        world.Frame();

        Assert.Equal(1, clicks);
        Assert.Equal(0, casts);
        // Full energy confirms that no throw was paid for, beside the count of casts.
        Assert.Equal(SceneLayout.StartEnergy, GameManager.Instance.Energy);
    }

    public void Dispose() => world.Dispose();
}
