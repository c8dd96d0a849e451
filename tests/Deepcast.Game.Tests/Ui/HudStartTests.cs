/*
 * Starts worlds with different stored values and checks what the HUD makes of them: whether the
 * tutorial opens, which panel holds the input while it shows or fades, and how the sound switches
 * come up. The cast tests count calls of a listener on WillSetPower to tell whether a key or click
 * got through to the game. Panels fade in and out, so the tests wait for the opacity or the active
 * state before they go on.
 */
using System.Numerics;
using Deepcast.Engine.Input;
using Deepcast.Engine.Ui;
using Deepcast.Game.Dive;
using Deepcast.Game.Tests.Scene;
using Deepcast.Game.Ui;
using Deepcast.Testing;

namespace Deepcast.Game.Tests.Ui;

/// <summary>What the HUD restores when the game starts: the tutorial on the first run, the stored switches.</summary>
public sealed class HudStartTests
{
    [Fact]
    public void TheTutorialShowsOnTheFirstRunOnlyAndItsButtonClosesIt()
    {
        // The block disposes the first world before the second is created. The second gets the key
        // by hand, as the first run would have left it.
        using (var first = new SceneWorld(firstRun: true))
        {
            first.Frame();
            var tutorial = first.Game.Hud.Ui.TutorialUi!;
            Assert.True(tutorial.ActiveSelf);
            // The key is written when the tutorial is shown, before the player closes it.
            Assert.Equal(1, first.Store.GetInt(UiManager.TutorialKey));

            first.Click(first.Game.Hud.TutorialClose.SceneObject);
            first.RunUntil(() => !tutorial.ActiveSelf, 1f);
        }

        using var second = new SceneWorld(stored: s => s.SetInt(UiManager.TutorialKey, 1));
        second.Frame();
        Assert.False(second.Game.Hud.Ui.TutorialUi!.ActiveSelf);
    }

    [Theory]
    [InlineData("a click in the sea")]
    [InlineData("Space")]
    public void ThePlayerWhoClosesTheTutorialCastsAtOnceWhileItFadesOut(string how)
    {
        using var world = new SceneWorld(firstRun: true);
        var casts = 0;
        PowerManager.Instance.WillSetPower.Add(() => casts++);
        world.Frame();
        var tutorial = world.Game.Hud.Ui.TutorialUi!;
        world.RunUntil(() => tutorial.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);
        // Casts with the key or the pointer, so that both ways of input are held to the same rule.
        void Cast()
        {
            if (how == "Space")
            {
                world.Scene.TapKey(Key.Space);
            }
            else
            {
                world.Click(new Vector2(270f, 450f));
            }

            // The cast takes its energy on the frame after.
            world.Frame();
        }

        // While it shows, the tutorial keeps the keys and the pointer: nothing is cast under it.
        Cast();
        Assert.Equal(0, casts);

        world.Click(world.Game.Hud.TutorialClose.SceneObject);
        Cast();
        // Guards the test itself: had the fade already ended, a cast would say nothing about input
        // during it.
        Assert.True(tutorial.ActiveSelf, "the tutorial's fade out was over before the cast");
        Assert.Equal(1, casts);
        world.RunUntil(() => !tutorial.ActiveSelf, 1f);
    }

    [Fact]
    public void APanelShownAgainWhileItFadesOutTakesTheKeysAndThePointerBack()
    {
        using var world = new SceneWorld();
        var casts = 0;
        PowerManager.Instance.WillSetPower.Add(() => casts++);
        world.Frame();
        var ui = world.Game.Hud.Ui;
        var settings = ui.settings!;
        ui.SetUiVisible(settings);
        world.RunUntil(() => settings.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);

        ui.SetUiInvisible(settings);
        // One frame lets the fade out get under way, so the panel is shown again in the middle of
        // it.
        world.Frame();
        ui.SetUiVisible(settings);
        // The first fade's end hides the panel (two fades run side by side); until then it holds the input again.
        world.Click(new Vector2(270f, 450f));
        Assert.True(settings.ActiveSelf);
        Assert.Equal(0, casts);
        Assert.Same(settings.Transform, world.Scene.Ui.FocusScope);
    }

    /// <summary>
    /// The columns are a label, the stored music and sound values, and the expected switches; null
    /// means the key is not written. A missing or positive value means on, zero or a negative one
    /// means off, so 7 is on and -1 is off.
    /// </summary>
    public static TheoryData<string, int?, int?, bool, bool> StoredSwitches => new()
    {
        { "nothing stored", null, null, true, true },
        { "music off", 0, null, false, true },
        { "sound off", null, 0, true, false },
        { "a value an older run wrote", 7, 3, true, true },
        { "a negative value", -1, 1, false, true },
    };

    [Theory]
    [MemberData(nameof(StoredSwitches))]
    public void TheSwitchesStartFromTheStoredChoicesAndApplyThemToTheSound(string what, int? music, int? sound, bool musicOn, bool soundOn)
    {
        using var world = new SceneWorld(stored: s =>
        {
            if (music is { } m)
            {
                s.SetInt(SoundManager.MusicKey, m);
            }

            if (sound is { } v)
            {
                s.SetInt(SoundManager.SoundKey, v);
            }
        });
        world.Frame();
        world.Frame();

        var ui = world.Game.Hud.Ui;
        Assert.True(musicOn == ui.musicToggle!.IsActive, what);
        Assert.True(soundOn == ui.soundToggle!.IsActive, what);
        // Starting up also tidies the store to 1 or 0: a stored 7 reads back as 1, a stored -1 as
        // 0 and a missing key as 1.
        Assert.Equal(musicOn ? 1 : 0, world.Store.GetInt(SoundManager.MusicKey));
        Assert.Equal(soundOn ? 1 : 0, world.Store.GetInt(SoundManager.SoundKey));
        // The sound switch alone decides the master volume; with only the music off it stays at 1.
        Assert.Equal(soundOn ? 1f : 0f, world.Scene.Audio.MasterVolume);
    }

    [Fact]
    public void FlippingTheSoundSwitchSilencesEverythingAndIsRememberedForTheNextRun()
    {
        using var world = new SceneWorld();
        world.Frame();
        var ui = world.Game.Hud.Ui;
        var settings = ui.settings!;
        ui.SetUiVisible(settings);
        // The switch is clicked once the panel is fully opaque, as a player would find it.
        world.RunUntil(() => settings.GetComponent<OpacityGroup>()!.Alpha >= 1f, 1f);

        world.Click(ui.soundToggle!.SceneObject);

        Assert.False(ui.soundToggle.IsActive);
        Assert.Equal(0f, world.Scene.Audio.MasterVolume);
        // The store is read straight after the click, without another frame, so the choice has to
        // be saved at once.
        Assert.Equal(0, world.Store.GetInt(SoundManager.SoundKey));
    }
}
