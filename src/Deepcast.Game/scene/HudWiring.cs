using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Referral;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The wiring of the HUD, told in the order a player meets it: the balances, cards and redeem panel at the
/// start of a run, the switches, buying upgrades, the panels, and what the HUD shows during a throw. Every
/// listener here is a scene listener.
/// </summary>
internal static class HudWiring
{
    /// <summary>Energy the meter needs for a throw.</summary>
    private const int EnergyPerThrow = 1;

    /// <summary>Wires the HUD's events.</summary>
    public static void Wire(GameScene game)
    {
        var hud = game.Hud;
        var ui = hud.Ui;
        var gameManager = GameManager.Instance;
        var sound = SoundManager.Instance;
        var power = PowerManager.Instance;
        var diving = DivingManager.Instance;
        var lure = LureManager.Instance;
        var redeem = hud.Redeem;

        // Start of a run: nothing else raises the level and redeem events offline, so the HUD fills its
        // balances, cards and redeem amount when the game starts, and the redeem bar starts filling. Every
        // later redeem change (a press, a restore from the server) restarts the generation when it is below
        // the cap; a running loop ignores the call.
        gameManager.OnUpdateEnergy.AddWired(hud.Energies.UpdateEnergies);
        gameManager.OnUpdateEnergy.AddWired(hud.EnergyIcons.ShowEnergy);
        gameManager.OnGameStart.AddWired(ui.SetCoins);
        gameManager.OnGameStart.AddWired(ui.SetMoney);
        gameManager.OnGameStart.AddWired(ui.SetRedeem);
        gameManager.OnGameStart.AddWired(ui.TrySetHook);
        gameManager.OnGameStart.AddWired(ui.TrySetLine);
        gameManager.OnGameStart.AddWired(redeem.UpdateStackedMoney);
        gameManager.OnUpdateRedeem.AddWired(redeem.UpdateStackedMoney);

        // The switches apply the stored choices when the HUD restores them on its first frame, and every
        // later flip.
        ui.musicToggle!.OnOn.AddWired(() => sound.PlayMusic(true));
        ui.musicToggle.OnOff.AddWired(() => sound.PlayMusic(false));
        ui.soundToggle!.OnOn.AddWired(() => sound.PlaySound(true));
        ui.soundToggle.OnOff.AddWired(() => sound.PlaySound(false));

        // The volumes beside the switches show what is kept when the game starts, and keep every change.
        gameManager.OnGameStart.AddWired(() => hud.MusicVolume.Show(sound.MusicVolume));
        gameManager.OnGameStart.AddWired(() => hud.SoundVolume.Show(sound.EffectsVolume));
        hud.MusicVolume.OnValueChanged.AddWired(sound.SetMusicVolume);
        hud.SoundVolume.OnValueChanged.AddWired(sound.SetEffectsVolume);

        // A paused game is quiet.
        game.Pause.OnPause.AddWired(() => sound.Hold(true));
        game.Pause.OnResume.AddWired(() => sound.Hold(false));

        // A card lights up as soon as the money reaches its price (and dims when it falls short), not only
        // when it is shown again: a player who just redeemed can buy at once.
        gameManager.OnUpdateMoney.AddWired(ui.hook!.IsBuyable);
        gameManager.OnUpdateMoney.AddWired(ui.line!.IsBuyable);

        // Buying: each card buys its next level; an upgrade that fails (no table yet) is logged and charges nothing.
        Button(ui.hook!.SceneObject).OnClick.AddWired(() => Buy(game, gameManager.UpdateHook, "hook"));
        Button(ui.line!.SceneObject).OnClick.AddWired(() => Buy(game, gameManager.UpdateThread, "line"));
        Button(redeem.SceneObject).OnClick.AddWired(RedeemManager.OnClick);

        // The panels: the settings open over the sea; the album takes their place, with the fish pictures
        // finished first.
        var settings = hud.SettingsBox.Transform.Parent!.SceneObject;
        hud.SettingsButton.OnClick.AddWired(() => ui.SetUiVisible(settings));
        hud.AlbumButton.OnClick.AddWired(game.Art.ShowFish);
        hud.AlbumButton.OnClick.AddWired(() => ui.SetUiVisibleOnly(hud.Album));

        // A press on the sea without energy says why nothing happens and when the next energy comes.
        Button(game.Meter).OnClick.AddWired(() =>
        {
            if (gameManager.Energy < EnergyPerThrow)
                hud.Toasts.Show(NoEnergyText(hud));
        });

        // One throw: the cards give way to the depth and catch counters while the lure is down, and come back
        // when the meter sweeps again.
        power.OnSetPower.AddWired(() => hud.Cards.SetActive(false));
        // While the lure is in the water the pad's directions steer it instead of moving the focus.
        diving.OnStartDive.AddWired(() => game.Scene.Ui.DirectionsSteer = true);
        diving.OnRoundEnd.AddWired(() => game.Scene.Ui.DirectionsSteer = false);
        diving.OnStartDive.AddWired(() => hud.DiveCounters.SetActive(true));
        diving.OnCatchMaxFishes.AddWired(() => FlashHookFull(hud.HookFull));
        diving.OnRoundEnd.AddWired(() => hud.DiveCounters.SetActive(false));
        lure.OnEndDisplayFishes.AddWired(() => hud.Cards.SetActive(true));
        lure.OnNoFishCatched.AddWired(() => hud.Cards.SetActive(true));
    }

    /// <summary>The toast of a press without energy, with the countdown to the next one when it runs.</summary>
    private static string NoEnergyText(HudScene hud)
    {
        var timers = TimeCounter.Instance;
        var timer = hud.Energies.timerName;
        return timers.GetTimeRemaining(timer) > 0f
            ? $"No energy left! Next one in {timers.GetCountdown(timer)}"
            : "No energy left!";
    }

    private static void Buy(GameScene game, Action upgrade, string what)
    {
        try
        {
            upgrade();
        }
        catch (Exception e)
        {
            game.Scene.Log.Error($"The {what} upgrade could not be bought", e);
        }
    }

    /// <summary>Flashes the notice of a full hook: shown at once, faded out after a moment.</summary>
    private static void FlashHookFull(OpacityGroup notice)
    {
        notice.Alpha = 1f;
        notice.Scene.Tweens.To(notice, static n => n.Alpha, static (n, a) => n.Alpha = a, 0f, 1f).SetDelay(0.6f);
    }

    private static Button Button(SceneObject obj) =>
        obj.GetComponent<Button>() ?? throw new InvalidOperationException($"\"{obj.Name}\" has no button.");
}
