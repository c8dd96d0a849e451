using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The wiring of a run and of one throw, told in the order it happens. Every listener here is a scene
/// listener (kept apart from the ones code adds), as the scene editor would have wired it.
/// </summary>
internal static class ThrowWiring
{
    /// <summary>Wires the scene's events.</summary>
    public static void Wire(GameScene game)
    {
        var scene = game.Scene;
        var gameManager = GameManager.Instance;
        var diving = DivingManager.Instance;
        var power = PowerManager.Instance;
        var lure = LureManager.Instance;
        var fishes = FishesManager.Instance;
        var sound = SoundManager.Instance;
        var gameUi = GameUiManager.Instance;
        var energies = game.Hud.Energies;

        // Start of a run: the player starts with full energy, the game enters play on its first frame
        // (before anyone can steer), and the music starts once the sound manager has cleared its players.
        gameManager.OnUpdateEnergy.AddWired(energies.StartGenerateEnergy);
        gameManager.Energy = SceneLayout.StartEnergy;
        gameManager.OnGameStart.AddWired(gameManager.StartGame);
        gameManager.OnGameStart.AddWired(() => scene.Tweens.Wait(sound, 0f).OnComplete(sound, static s => s.Play(nameof(SoundName.Music))));

        // One throw. The meter: fixing the power spends an energy and starts the refill; a moment later the
        // meter hides and the dive starts.
        power.WillSetPower.AddWired(energies.StartGenerateEnergy);
        // The fish pictures are finished on other threads while the game starts; a throw waits for them.
        power.WillSetPower.AddWired(game.Art.ShowFish);
        power.OnSetPower.AddWired(() => game.Meter.SetActive(false));
        power.OnSetPower.AddWired(diving.StartDive);

        // The dive: the lure drops to the fish with a splash, the camera plunges after it and the bubbles
        // trail.
        diving.OnStartDive.AddWired(() => sound.Play(nameof(SoundName.StartDive)));
        diving.OnStartDive.AddWired(() => sound.Play(nameof(SoundName.Bubbles)));
        // From the zoom-out to the end of the pull the camera follows the diving object (it plunges after the
        // lure first); afterwards it glides back up to its resting view over the water line. The follower
        // keeps its own glide, so the dive's own camera moves, which end above the water, never show.
        game.CameraFollow.Goal = () => diving.Phase switch
        {
            DivePhase.ZoomingOut or DivePhase.Sinking or DivePhase.Turning or DivePhase.Pulling =>
                diving.Transform.Position.Y + SceneLayout.CameraFollowOffset,
            _ => SceneLayout.CameraRestY,
        };
        game.Bubbles.Emitting = () => diving.Phase is DivePhase.Sinking or DivePhase.Turning or DivePhase.Pulling;

        // Every hooked fish counts toward the hook's capacity; a full hook surfaces the throw at once.
        lure.OnCatch.AddWired(diving.NewFishCatched);
        lure.OnCatch.AddWired(() => sound.Play(nameof(SoundName.CatchFish)));
        // A full hook surfaces the view at once: the lure and its catch come up with it.
        diving.OnCatchMaxFishes.AddWired(() => ReelIn(lure, diving));

        // Surfacing: the lure is reeled back under the water line while the view zooms in (a throw cut short
        // leaves the diving object down where it stopped, so the lure's height is taken from there); then the
        // water clears to the surface colour and the catch is shown card by card.
        diving.OnRoundEnd.AddWired(() => ReelIn(lure, diving));
        diving.OnRoundAnimationEnd.AddWired(() => ClearWater(game));
        diving.OnRoundAnimationEnd.AddWired(lure.DisplayCatchedFishes);

        // Collection: the collection screen opens when the catch display ends (see CollectWiring). When it is
        // over the sea is cleared, the pop-ups removed, the diving object put back at its start, the lure and
        // the line eased back over the middle (steering may have left them at the edge of the view, and the
        // next line would start slanted) and the meter sweeps again.
        game.Collect.Manager.onEndCollect.AddWired(() =>
        {
            fishes.ClearFishes();
            gameUi.ClearElements();
            diving.ReturnToStart();
            // Back at its start the diving object holds the lure at its usual height under the water line.
            lure.Transform.LocalPosition = lure.Transform.LocalPosition with { Y = SceneLayout.LureRestLocalY };
            CentreRig(scene, lure);
            game.Meter.SetActive(true);
            power.AnimatePointer();
        });
    }

    /// <summary>Eases the lure and the line's start on the rod back over the middle.</summary>
    private static void CentreRig(Engine.Scenes.Scene scene, LureManager lure)
    {
        scene.Tweens.MoveX(lure.Transform, 0f, SceneLayout.CameraUpdateDuration);
        if (lure.threadStart is { } tip)
        {
            scene.Tweens.MoveX(tip, 0f, SceneLayout.CameraUpdateDuration);
        }
    }

    /// <summary>Reels the lure up to its place under the water line, wherever the diving object stopped.</summary>
    private static void ReelIn(LureManager lure, DivingManager diving) =>
        lure.SetLocalPositionY(SceneLayout.LureRestY - diving.Transform.Position.Y, SceneLayout.CameraUpdateDuration);

    /// <summary>Fades the sea back to its surface colour, which the dive leaves at the depth where it stopped.</summary>
    private static void ClearWater(GameScene game)
    {
        if (GameManager.Instance.DistanceColors is { Length: > 0 } stops)
        {
            game.Scene.Tweens.To(game.Camera, static c => c.BackgroundColor, static (c, color) => c.BackgroundColor = color,
                stops[0].color, SceneLayout.CameraUpdateDuration);
        }
    }
}
