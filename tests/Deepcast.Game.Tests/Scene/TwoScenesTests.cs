/*
 * Runs two complete games side by side in one process and checks that each works with its own
 * managers. A Player stands for the person at one SceneWorld; its Step runs exactly one frame, and
 * the test steps the two players in turn until both are Done. Managers are reached through
 * Of(scene), because Instance depends on which scene is current and could mix the two up.
 * Afterwards each purse, money label and energy count is compared with what that player's own
 * throw earned and cost.
 */
using System.Numerics;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Catch;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Tests.Scene;

public sealed class TwoScenesTests
{
    /// <summary>
    /// A player of one scene, one frame at a time: casts with a click on the sea, holds the pointer down and
    /// sweeps it across the sea for the whole dive, then closes any interstitial and collects the money.
    /// </summary>
    private sealed class Player(SceneWorld world, float sweepSpeed)
    {
        private static readonly Vector2 Sea = new(270f, 450f);
        /// <summary>
        /// Where the pointer went down on the last step, or null. The next step releases there
        /// before anything else, so a click takes two steps; SceneWorld.Click would run both frames
        /// at once and break the turn-taking.
        /// </summary>
        private Vector2? releaseAt;
        private float phase;
        private int frames;
        private bool clicked;

        /// <summary>The dive started.</summary>
        public bool Dove { get; private set; }

        /// <summary>The most the lure held during the throw: what the collection hands the player.</summary>
        public double Caught { get; private set; }

        /// <summary>
        /// Idle is also the phase before the cast, so Dove is needed to tell a finished throw from
        /// one not yet begun.
        /// </summary>
        public bool Done => Dove && Diving.Phase == DivePhase.Idle && world.Game.Meter.ActiveSelf && !world.Game.Collect.Root.ActiveInHierarchy;

        private DivingManager Diving => DivingManager.Of(world.Scene);

        public void Step()
        {
            // Sampled before each frame and kept as a maximum, because the lure's money is back at
            // zero once it has been collected.
            Caught = Math.Max(Caught, LureManager.Of(world.Scene).CollectedMoney.ToDouble());
            Dove |= Diving.Phase != DivePhase.Idle;
            frames++;
            if (releaseAt is { } at)
            {
                releaseAt = null;
                world.Frame(at, down: false);
            }
            else if (!clicked)
            {
                // Half a second of the meter sweeping, so that the throw has some power.
                clicked = frames > 30;
                // Steps 1 to 30 only let the meter run; step 31 makes the press, and clicked stays
                // true from then on.
                if (clicked)
                    Press(Sea);
                else
                    world.Frame();
            }
            else if (Diving.Phase is not (DivePhase.Idle or DivePhase.Surfacing))
            {
                // At 0.05 a step a full sweep takes about 126 frames, with x between 40 and 500 of
                // the 540 pixels.
                phase += sweepSpeed;
                world.Frame(new Vector2(270f + 230f * MathF.Sin(phase), 450f), down: true);
            }
            else if (Clickable() is { } button)
            {
                Press(world.ScreenCentre(button));
            }
            else
            {
                world.Frame();
            }
        }

        private SceneObject? Clickable()
        {
            var overlay = world.Game.Ads.Overlay;
            // An ad on screen comes first: while its close button is hidden the answer is null,
            // and Step just lets a frame pass.
            if (overlay.IsShowing)
                return overlay.CloseButton.ActiveInHierarchy ? overlay.CloseButton : null;
            var collect = world.Game.Collect;
            if (!collect.Root.ActiveInHierarchy)
                return null;
            // The diamonds button is tried before the money button, and one that cannot be pressed
            // yet is passed over.
            return new[] { collect.CloseDiamondsButton, collect.CollectMoneyButton }
                .FirstOrDefault(b => b.ActiveInHierarchy && b.GetComponent<Button>()!.Interactable);
        }

        private void Press(Vector2 at)
        {
            world.Frame(at, down: true);
            releaseAt = at;
        }
    }

    [Fact]
    public void Two_game_scenes_in_one_process_each_play_a_throw_with_their_own_managers_frame_by_frame_in_turn()
    {
        using var first = new SceneWorld(seed: 7);
        using var second = new SceneWorld(seed: 11);
        first.Frame();
        second.Frame();
        var players = new[] { new Player(first, 0.05f), new Player(second, 0.05f) };

        var frames = 0;
        while (!players.All(p => p.Done))
        {
            Assert.True(frames++ < 60 * 120, "the throws did not end within two minutes of game time");
            foreach (var player in players)
            {
                // A finished player is no longer stepped, so its world stands still while the
                // other one catches up.
                if (!player.Done)
                    player.Step();
            }
        }

        AssertOwnManagers(first.Scene, second.Scene);
        foreach (var (world, player) in new[] { (first, players[0]), (second, players[1]) })
        {
            var game = GameManager.Of(world.Scene);
            Assert.True(player.Caught > 0, $"nothing was caught in {world.Scene.Name}");
            // The purse takes whole coins.
            Assert.Equal(Math.Floor(player.Caught), game.Money.ToDouble());
            Assert.Equal(game.Money.ToString(), world.Game.Hud.Ui.money!.Text);
            Assert.Equal(SceneLayout.StartEnergy - 1, game.Energy);
            Assert.Equal(0.0, LureManager.Of(world.Scene).CollectedMoney.ToDouble());
            Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error);
        }

        // Different seeds place different fish: the two purses differ unless the sea happened to pay the same.
        Assert.NotEqual(GameManager.Of(first.Scene).Money, GameManager.Of(second.Scene).Money);
    }

    private static void AssertOwnManagers(Engine.Scenes.Scene one, Engine.Scenes.Scene other)
    {
        Component[] Managers(Engine.Scenes.Scene s) =>
        [
            GameManager.Of(s), ObjectPooler.Of(s), PrefsManager.Of(s), TimeCounter.Of(s), DivingManager.Of(s),
            PowerManager.Of(s), LureManager.Of(s), FishesManager.Of(s), CollectManager.Of(s), AdManager.Of(s),
            AdMediationHandler.Of(s), UiManager.Of(s), GameUiManager.Of(s), SoundManager.Of(s),
        ];

        var mine = Managers(one);
        var theirs = Managers(other);
        // Each manager must belong to the scene it was asked from; one shared by both scenes would
        // fail one of these two checks.
        Assert.All(mine, m => Assert.Same(one, m.Scene));
        Assert.All(theirs, m => Assert.Same(other, m.Scene));
    }
}
