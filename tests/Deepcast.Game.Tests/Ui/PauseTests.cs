/*
 * Pauses a whole SceneWorld by key, by loss of window focus and by direct call, and checks what
 * stops and what keeps running. The scene's IsPaused flag is the main result; the pause panel, the
 * UI's FocusScope and the audio channel volumes have to follow it. Panels fade, so tests wait on
 * opacity or ActiveSelf before they click or check, while IsPaused itself is read right after the
 * input. Energy refills by the clock and goes on during a pause, unlike the dive.
 */
using Deepcast.Engine.Input;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Tests.Scene;
using Deepcast.Game.Ui;
using Deepcast.Testing;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The pause: what stands still, what goes on by the clock, and the ways in and out of it.</summary>
public sealed class PauseTests : IDisposable
{
    private readonly SceneWorld world = new();

    public PauseTests()
    {
        world.Frame();
        world.Frame();
    }

    private PauseManager Pause => world.Game.Pause;

    private SceneObject PausePanel => Pause.panel!;

    private SceneObject Settings => world.Game.Hud.Ui.settings!;

    /// <summary>
    /// Looks through inactive children too, so a button is found even while the panel is hidden.
    /// Single throws when the name is missing or used twice.
    /// </summary>
    private SceneObject Named(string button) =>
        PausePanel.GetComponentsInChildren<Button>(includeInactive: true).Single(b => b.SceneObject.Name == button).SceneObject;

    [Fact]
    public void PDuringADiveStopsTheDiveAndTheCatchDisplayWhileEnergyRefillsByTheClockAndPAgainGoesOn()
    {
        var diving = DivingManager.Instance;
        var game = GameManager.Instance;
        // Set below the maximum so that a refill timer has something to count down to, as the
        // check before the pause confirms.
        game.Energy = 8;
        world.Frame();
        world.Click(world.Game.Meter);
        world.RunUntil(() => diving.Phase == DivePhase.Sinking, 3f);
        // Waits for real depth, so that a dive standing still during the pause can be told from
        // one that never moved.
        world.RunUntil(() => diving.CurrentDistance > 2f, 3f);
        var timers = TimeCounter.Instance;
        var timer = world.Game.Hud.Energies.timerName;
        Assert.True(game.Energy < game.MaxEnergy);

        world.Scene.TapKey(Key.P);
        Assert.True(world.Scene.IsPaused);
        // These five values are taken just after the pause began and are the reference for what
        // must stay equal and what must change.
        var depth = diving.CurrentDistance;
        var lure = world.Game.Lure.Transform.Position;
        var camera = world.Game.Camera.OrthographicSize;
        var left = timers.GetTimeRemaining(timer);
        var energy = game.Energy;
        world.RunUntil(() => PausePanel.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        // Steering keys do nothing while paused.
        world.Scene.Input.SetKeyDown(Key.Right, true);
        // More than ten seconds have to pass on the energy timer while the game is paused; with
        // the timer frozen too, the condition would never be met.
        world.RunUntil(() => timers.GetTimeRemaining(timer) < left - 10f, 20f);
        world.Scene.Input.SetKeyDown(Key.Right, false);

        Assert.Equal(DivePhase.Sinking, diving.Phase);
        Assert.Equal(depth, diving.CurrentDistance);
        Assert.Equal(lure, world.Game.Lure.Transform.Position);
        Assert.Equal(camera, world.Game.Camera.OrthographicSize);
        // The display counts a started second as whole, hence the added 1. With 49.5 seconds left
        // at the pause, 39.5 remain and (int)40.5 gives "00:40". The fixed "00:" holds only while
        // less than a minute remains.
        Assert.Equal("00:" + ((int)(left - 10f + 1f)).ToString("00", System.Globalization.CultureInfo.InvariantCulture),
            world.Game.Hud.Energies.energyTimer!.Text);
        // The wait may last one full cooldown, enough for the running timer to end and add energy
        // without leaving the pause.
        world.RunUntil(() => game.Energy > energy, game.EnergyCoolDown);
        Assert.True(world.Scene.IsPaused);

        world.Scene.TapKey(Key.P);
        Assert.False(world.Scene.IsPaused);
        // Getting deeper than the depth kept from the pause shows that the same dive continues and
        // was not started anew.
        world.RunUntil(() => diving.CurrentDistance > depth + 1f, 2f);
        world.RunUntil(() => !PausePanel.ActiveSelf, 1f);
    }

    [Fact]
    public void EscapeWithNoPanelOpenPausesAndPressesResumeWhileAnEscapeThatClosesAPanelDoesNotPause()
    {
        world.Click(world.Game.Hud.SettingsButton.SceneObject);
        world.RunUntil(() => Settings.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        world.Scene.TapKey(Key.Escape);
        // One Escape does one thing: it was used up by closing the settings, so it must not reach
        // the pause as well.
        Assert.False(world.Scene.IsPaused);
        world.RunUntil(() => !Settings.ActiveSelf, 1f);

        world.Scene.TapKey(Key.Escape);
        Assert.True(world.Scene.IsPaused);
        Assert.True(PausePanel.ActiveSelf);
        Assert.Same(PausePanel.Transform, world.Scene.Ui.FocusScope);

        world.Scene.TapKey(Key.Escape);
        Assert.False(world.Scene.IsPaused);
        world.RunUntil(() => !PausePanel.ActiveSelf, 1f);
        Assert.Null(world.Scene.Ui.FocusScope);
    }

    [Fact]
    public void TheWindowLosingItsFocusPausesAndGettingItBackLeavesTheGamePausedUntilTheResumeButton()
    {
        world.Scene.Input.WindowFocused = false;
        world.Frame();
        Assert.True(world.Scene.IsPaused);
        world.Scene.Input.WindowFocused = true;
        // Thirty frames with the focus back show that the game does not resume by itself, not even
        // with a delay.
        world.Scene.RunFrames(30);
        Assert.True(world.Scene.IsPaused);

        world.Click(Named("Resume"));
        Assert.False(world.Scene.IsPaused);
    }

    [Fact]
    public void AGameThatOpensWithoutTheFocusDoesNotOpenPaused()
    {
        // The world from the constructor has already run frames with the focus, so a fresh one is
        // needed to start without it.
        using var unfocused = new SceneWorld();
        unfocused.Scene.Input.WindowFocused = false;
        unfocused.Frame();
        unfocused.Frame();

        Assert.False(unfocused.Scene.IsPaused);
        unfocused.Scene.Input.WindowFocused = true;
        unfocused.Frame();
        // A loss of focus pauses only after the focus has been held: false for the first two
        // frames did nothing, true and then false does.
        unfocused.Scene.Input.WindowFocused = false;
        unfocused.Frame();
        Assert.True(unfocused.Scene.IsPaused);
    }

    [Fact]
    public void SettingsFromThePauseTakeItsPlaceAndClosingThemBringsThePausePanelBack()
    {
        Pause.Pause();
        world.RunUntil(() => PausePanel.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        world.Click(Named("Settings"));
        // Both conditions have to hold in the same frame, so the two panels have changed places
        // and are not lying over each other.
        world.RunUntil(() => !PausePanel.ActiveSelf && Settings.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        // The switches work while paused.
        var music = world.Game.Hud.Ui.musicToggle!;
        world.Click(music.SceneObject);
        Assert.False(music.IsActive);

        world.Scene.TapKey(Key.Escape);
        world.RunUntil(() => PausePanel.ActiveSelf && !Settings.ActiveSelf, 1f);
        // Escape here closes the settings and returns one level, to the pause panel; it does not
        // end the pause.
        Assert.True(world.Scene.IsPaused);
        Assert.Same(PausePanel.Transform, world.Scene.Ui.FocusScope);
    }

    [Fact]
    public void APausedGameIsQuietAndQuitAsksTheHostToEndTheGame()
    {
        var audio = world.Scene.Audio;
        Pause.Pause();
        world.Frame();
        Assert.Equal(0f, audio.GetChannelVolume(SoundManager.MusicChannel));
        Assert.Equal(0f, audio.GetChannelVolume(SoundManager.EffectsChannel));

        Pause.Resume();
        // Read without running a frame, so Resume has to restore the volumes itself and not leave
        // that to a later update.
        Assert.Equal(1f, audio.GetChannelVolume(SoundManager.MusicChannel));
        Assert.Equal(1f, audio.GetChannelVolume(SoundManager.EffectsChannel));

        Pause.Pause();
        // The panel was hidden by Resume and fades in again, so the click waits until it is fully
        // visible.
        world.RunUntil(() => PausePanel.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        world.Click(Named("Quit"));
        Assert.True(world.Scene.QuitRequested);
    }

    public void Dispose() => world.Dispose();
}
