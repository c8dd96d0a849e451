using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;
using Deepcast.Game.Tests.Scene;
using Deepcast.Testing;

namespace Deepcast.Game.Tests.Ui;

/// <summary>A whole throw played with a gamepad only, through the engine's input layer.</summary>
public sealed class GamepadTests : IDisposable
{
    private readonly SceneWorld world = new();

    public GamepadTests()
    {
        world.Frame();
        world.Frame();
    }

    private void Tap(PadButton button) => world.Scene.TapPad(button);

    [Fact]
    public void APlayerWithAPadCastsSteersPausesCollectsAndBuysAnUpgrade()
    {
        var game = GameManager.Instance;
        var diving = DivingManager.Instance;
        Tap(PadButton.A);
        world.RunUntil(() => game.Energy == SceneLayout.StartEnergy - 1, 1f);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);

        // The stick steers; the direction pad does not wander through the HUD's buttons meanwhile.
        var start = world.Game.Lure.Transform.Position.X;
        world.Scene.Input.PadStick = new Vector2(1f, 0f);
        world.Scene.RunFrames(20);
        world.Scene.Input.PadStick = Vector2.Zero;
        Tap(PadButton.Down);
        Assert.True(world.Game.Lure.Transform.Position.X > start + 0.5f);
        Assert.Null(world.Scene.Ui.Focused);

        // Start pauses, B (the pause panel's cancel button) goes on.
        Tap(PadButton.Start);
        Assert.True(world.Scene.IsPaused);
        Tap(PadButton.B);
        Assert.False(world.Scene.IsPaused);

        // On the collection screen the pad moves the focus to the held-back button and A presses it; an ad
        // in between is closed with A.
        var collect = world.Game.Collect;
        var take = collect.CollectMoneyButton.GetComponent<Button>()!;
        var leave = collect.CloseDiamondsButton.GetComponent<Button>()!;
        world.RunUntil(() => !collect.Root.ActiveInHierarchy && diving.Phase == DivePhase.Idle && game.Money.ToDouble() > 0, 60f, () =>
        {
            if (world.Game.Ads.Overlay.IsShowing)
            {
                Tap(PadButton.A);
                return;
            }

            var wanted = take.CanReact ? take : leave.CanReact ? leave : null;
            if (wanted is null || !collect.Root.ActiveInHierarchy)
            {
                return;
            }

            Tap(world.Scene.Ui.Focused is { } focused && Centre(focused).Y > Centre(wanted).Y ? PadButton.Up : PadButton.Down);
            if (world.Scene.Ui.Focused == wanted)
            {
                Tap(PadButton.A);
            }
        });

        // Back at rest the pad reaches the cards: the focus moves down to the hook card and A buys it.
        game.Money = new BigAmount(1e6);
        var hook = game.HookLevel;
        var hookCard = world.Game.Hud.Ui.hook!.SceneObject.GetComponent<Button>()!;
        world.RunUntil(() => world.Game.Hud.Cards.ActiveInHierarchy && hookCard.CanReact, 5f);
        for (var i = 0; i < 8 && world.Scene.Ui.Focused != hookCard; i++)
        {
            Tap(world.Scene.Ui.Focused is null ? PadButton.Down : Centre(world.Scene.Ui.Focused).Y > Centre(hookCard).Y + 1f ? PadButton.Down : PadButton.Left);
        }

        Assert.Same(hookCard, world.Scene.Ui.Focused);
        Tap(PadButton.A);
        Assert.Equal(hook + 1, game.HookLevel);
        Assert.Equal(SceneLayout.StartEnergy - 1, game.Energy);

        // B lets go of the focus, and A casts again.
        Tap(PadButton.B);
        Assert.Null(world.Scene.Ui.Focused);
        world.RunUntil(() => world.Game.Meter.ActiveInHierarchy, 3f);
        Tap(PadButton.A);
        world.RunUntil(() => game.Energy == SceneLayout.StartEnergy - 2, 1f);
    }

    private Vector2 Centre(Button button) => world.ScreenCentre(button.SceneObject);

    public void Dispose() => world.Dispose();
}
