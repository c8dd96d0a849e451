using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The collection of a throw: the screen opens when the catch display ends (at once for an empty catch, which
/// ends the collection as it opens), its buttons do what they say, and it closes when the collection is over,
/// with the coins' sound when the throw brought something.
/// </summary>
internal static class CollectWiring
{
    /// <summary>Wires the collection screen.</summary>
    public static void Wire(GameScene game)
    {
        var log = game.Scene.Log;
        var gameManager = GameManager.Instance;
        var lure = LureManager.Instance;
        var sound = SoundManager.Instance;
        var screen = game.Collect;
        var collect = screen.Manager;
        var brought = false;

        void Open(bool caught)
        {
            brought = caught;
            log.Info($"The collection opens: money {lure.CollectedMoney.ToDouble()}, diamonds {lure.CollectedDiamonds.ToDouble()}");
            screen.Root.SetActive(true);
        }

        lure.OnEndDisplayFishes.AddWired(() => Open(true));
        lure.OnNoFishCatched.AddWired(() => Open(false));
        collect.onEndCollect.AddWired(() =>
        {
            log.Info($"The collection is over: balance money {gameManager.Money.ToDouble()}, diamonds {gameManager.Diamonds.ToDouble()}");
            screen.Root.SetActive(false);
            if (brought)
                sound.Play(nameof(SoundName.CollectFishes));
        });

        // A catch not yet taken would go with the game: quitting takes its money as "Collect" does. Diamonds
        // come only through their video, so they stay behind as with "No, thanks".
        var quit = game.Scene.CreateObject("QuitEvents").AddComponent<QuitEvents>();
        quit.OnQuit.AddWired(() =>
        {
            if (lure.CollectedMoney.ToDouble() <= 0)
                return;
            log.Info($"Quitting with a catch not taken: its money {lure.CollectedMoney.ToDouble()} goes into the balance");
            lure.SaveCollectedMoney(false);
        });

        // The diamonds card: collect them with a video, or leave them and go on to the money.
        Click(screen.CollectDiamondsButton, collect.DiamondsCollect);
        Click(screen.CloseDiamondsButton, () =>
        {
            lure.ClearDiamonds();
            collect.DisplayDiamonds(false);
            collect.TryDisplayMoney();
        });
        // The money card: double it with a video, or collect it as it is, which ends the collection.
        Click(screen.DoubleMoneyButton, collect.DoubleCollect);
        Click(screen.CollectMoneyButton, () =>
        {
            lure.SaveCollectedMoney(false);
            collect.TryDisplayMoney();
        });
    }

    private static void Click(Engine.Scenes.SceneObject button, Action action) =>
        button.GetComponent<Engine.Ui.Button>()!.OnClick.AddWired(action);
}
