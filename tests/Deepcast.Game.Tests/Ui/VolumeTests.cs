/*
 * Checks the volume sliders from the stored number to the audio channel. A volume is kept as a
 * whole percentage, shown in the slider's readout and heard as a channel volume between 0 and 1;
 * the tests compare these views after a start, key presses, a drag and gamepad input. The on and
 * off switches act elsewhere: the sound switch sets the master volume and leaves the channels and
 * the stored percentages alone. A pause silences the channels only until the game resumes.
 */
using Deepcast.Engine.Input;
using Deepcast.Engine.Ui;
using Deepcast.Game.Tests.Scene;
using Deepcast.Game.Ui;
using Deepcast.Testing;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The music and effects volumes of the settings panel: kept, restored, heard, and independent of the switches.</summary>
public sealed class VolumeTests
{
    /// <summary>
    /// The callback fills the store while the world is being built, so the values are there when
    /// the game first reads them. The caller owns the returned world and disposes of it.
    /// </summary>
    private static SceneWorld Started(Action<Engine.Storage.MemoryKeyValueStore>? stored = null)
    {
        var world = new SceneWorld(stored: stored);
        world.Frame();
        world.Frame();
        return world;
    }

    private static void OpenSettings(SceneWorld world)
    {
        world.Click(world.Game.Hud.SettingsButton.SceneObject);
        world.RunUntil(() => world.Game.Hud.Ui.settings!.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
    }

    private static string Readout(Slider slider) => slider.Readout!.Text;

    [Theory]
    [InlineData(null, null, 1f, 1f, "100%", "100%")]
    [InlineData(30, 80, 0.3f, 0.8f, "30%", "80%")]
    [InlineData(0, 250, 0f, 1f, "0%", "100%")]
    public void TheKeptVolumesAreShownAndHeardFromTheStart(int? music, int? effects, float heardMusic, float heardEffects, string musicText, string effectsText)
    {
        // A null writes no key, and the volume then starts full. A stored 30 is heard as 0.3, and
        // 250 is limited to 100%.
        using var world = Started(store =>
        {
            if (music is { } m)
                store.SetInt(SoundManager.MusicVolumeKey, m);
            if (effects is { } e)
                store.SetInt(SoundManager.EffectsVolumeKey, e);
        });
        var hud = world.Game.Hud;

        Assert.Equal(heardMusic, world.Scene.Audio.GetChannelVolume(SoundManager.MusicChannel), 3);
        Assert.Equal(heardEffects, world.Scene.Audio.GetChannelVolume(SoundManager.EffectsChannel), 3);
        Assert.Equal(heardMusic, hud.MusicVolume.Value, 3);
        Assert.Equal(heardEffects, hud.SoundVolume.Value, 3);
        Assert.Equal(musicText, Readout(hud.MusicVolume));
        Assert.Equal(effectsText, Readout(hud.SoundVolume));
    }

    [Fact]
    public void TheKeysMoveAFocusedVolumeWhichIsKeptAndHeardWhileTheSwitchesKeepTheirMeaning()
    {
        using var world = Started();
        var hud = world.Game.Hud;
        OpenSettings(world);
        // The focus works on buttons, so the slider is recognised by the Button on its own object.
        var slider = hud.MusicVolume.SceneObject.GetComponent<Button>()!;
        // At most ten presses: if Tab does not reach the slider, the loop still ends and the check
        // below fails.
        for (var i = 0; i < 10 && world.Scene.Ui.Focused != slider; i++)
            world.Scene.TapKey(Key.Tab);
        Assert.Same(slider, world.Scene.Ui.Focused);

        // A press of Left takes off ten points, so three bring the volume from 100 to 70.
        world.Scene.TapKey(Key.Left);
        world.Scene.TapKey(Key.Left);
        world.Scene.TapKey(Key.Left);

        Assert.Equal(70, world.Store.GetInt(SoundManager.MusicVolumeKey, -1));
        Assert.Equal("70%", Readout(hud.MusicVolume));
        Assert.Equal(0.7f, world.Scene.Audio.GetChannelVolume(SoundManager.MusicChannel), 3);
        // Compared without tolerance, since the effects channel must not have been touched at all.
        Assert.Equal(1f, world.Scene.Audio.GetChannelVolume(SoundManager.EffectsChannel));
        // Left changes the value and must not also carry the focus to a neighbouring button.
        Assert.Same(slider, world.Scene.Ui.Focused);
        // The switches are as they were: the music on, the sound on, the master volume full.
        Assert.True(hud.Ui.musicToggle!.IsActive);
        Assert.Equal(1, world.Store.GetInt(SoundManager.MusicKey, -1));
        Assert.Equal(1f, world.Scene.Audio.MasterVolume);

        // Switched off, everything is silent whatever the volume; the volume is kept for when it comes back.
        world.Click(hud.Ui.soundToggle!.SceneObject);
        // The switch works through the master volume, which is why the music channel can still
        // report 0.7 in silence.
        Assert.Equal(0f, world.Scene.Audio.MasterVolume);
        Assert.Equal(70, world.Store.GetInt(SoundManager.MusicVolumeKey, -1));
        Assert.Equal(0.7f, world.Scene.Audio.GetChannelVolume(SoundManager.MusicChannel), 3);
    }

    [Fact]
    public void AVolumeIsDraggedWithThePointerAndMovedWithThePadAndAPauseSilencesItUntilTheGameGoesOn()
    {
        using var world = Started();
        var hud = world.Game.Hud;
        OpenSettings(world);

        // Pressed at the left end of the effects bar: silent.
        var bar = world.ScreenCentre(hud.SoundVolume.SceneObject);
        // Press and release are separate frames at the same point, 109 to the left of the bar's
        // centre, so the value comes from where the pointer goes down.
        world.Frame(bar with { X = bar.X - 109f }, down: true);
        world.Frame(bar with { X = bar.X - 109f }, down: false);
        Assert.Equal(0, world.Store.GetInt(SoundManager.EffectsVolumeKey, -1));

        // The pad: the focus goes to the bar from above, Right moves it a step.
        world.Scene.Ui.Focused = hud.Ui.soundToggle!.SceneObject.GetComponent<Button>();
        foreach (var button in new[] { PadButton.Down, PadButton.Right, PadButton.Right })
            world.Scene.TapPad(button);

        Assert.Equal(20, world.Store.GetInt(SoundManager.EffectsVolumeKey, -1));
        Assert.Equal("20%", Readout(hud.SoundVolume));

        world.Game.Pause.Pause();
        world.Frame();
        // The channel is silent, but the 20 is not overwritten, as the return to 0.2 after Resume
        // shows.
        Assert.Equal(0f, world.Scene.Audio.GetChannelVolume(SoundManager.EffectsChannel));
        world.Game.Pause.Resume();
        Assert.Equal(0.2f, world.Scene.Audio.GetChannelVolume(SoundManager.EffectsChannel), 3);
        // The music comes back to its own full volume, so the two channels are restored
        // separately.
        Assert.Equal(1f, world.Scene.Audio.GetChannelVolume(SoundManager.MusicChannel));
    }
}
