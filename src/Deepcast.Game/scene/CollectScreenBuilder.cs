using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// The collection screen over the sea: a dimmed backdrop and one card at a time, the diamonds card (collect them
/// with a video, or leave them) and the money card (double it with a video, or collect it as it is). The second
/// button of each card is held back for a moment, so the offer is seen first.
/// </summary>
internal static class CollectScreenBuilder
{
    /// <summary>Seconds the second button of a card stays hidden.</summary>
    public const float HoldBackSeconds = 1.5f;

    /// <summary>Builds the screen on its own canvas, drawn in <paramref name="sortOrder"/> order, closed.</summary>
    public static CollectScreen Create(Engine.Scenes.Scene scene, SceneArt art, int sortOrder)
    {
        var canvas = UiFactory.ScreenCanvas(scene, "CollectCanvas", sortOrder);
        var root = canvas.SceneObject.CreateChild("CollectScreen");
        root.AddComponent<RectBox>().FillParent();
        // The backdrop takes every click, so nothing under the screen can be pressed while it is open, and the
        // keys go to the screen's buttons alone.
        root.AddComponent<Image>(i => i.Color = new Color(0.02f, 0.06f, 0.12f, 0.55f));
        root.AddComponent<ModalPanel>();

        var (diamondsPanel, diamondsAmount) = Card(root.Transform, "DiamondsPanel", "DIAMONDS!", art.DiamondIcon,
            SceneLayout.Colors.Diamond, art);
        var collectDiamonds = Offer(diamondsPanel.Transform, "CollectDiamonds", "WATCH VIDEO TO COLLECT", art);
        var leaveDiamonds = HeldBack(diamondsPanel.Transform, "CloseDiamonds", "No, thanks", art);

        var (moneyPanel, moneyAmount) = Card(root.Transform, "MoneyPanel", "YOUR CATCH", art.Coin, SceneLayout.Colors.Gold, art);
        var doubleMoney = Offer(moneyPanel.Transform, "DoubleMoney", "x2  WATCH VIDEO", art);
        var collectMoney = HeldBack(moneyPanel.Transform, "CollectMoney", "Collect", art);

        var manager = root.AddComponent<CollectManager>(c =>
        {
            c.moneyUi = moneyPanel;
            c.collectedMoney = moneyAmount;
            c.redeemMoneyButton = collectMoney;
            c.hideRedeemButtonDuration = HoldBackSeconds;
            c.diamondsUi = diamondsPanel;
            c.collectedDiamonds = diamondsAmount;
            c.closeDiamondsButton = leaveDiamonds;
            c.hideCloseButtonDuration = HoldBackSeconds;
        });
        diamondsPanel.SetActive(false);
        moneyPanel.SetActive(false);
        root.SetActive(false);
        return new CollectScreen
        {
            Root = root,
            Manager = manager,
            DiamondsPanel = diamondsPanel,
            CollectDiamondsButton = collectDiamonds,
            CloseDiamondsButton = leaveDiamonds,
            MoneyPanel = moneyPanel,
            DoubleMoneyButton = doubleMoney,
            CollectMoneyButton = collectMoney,
        };
    }

    /// <summary>A card with a title, the icon of what was caught and its amount.</summary>
    private static (SceneObject Panel, TextLabel Amount) Card(Transform parent, string name, string title, Sprite icon, Color amountColor, SceneArt art)
    {
        var panel = UiFactory.Image(parent, name, art.BoxPanel, new Vector2(0, 40), new Vector2(420, 400), slice: art.BoxPanelSlice);
        panel.RaycastTarget = true;
        UiFactory.Label(panel.Transform, "Title", title, new Vector2(0, 150), new Vector2(380, 50), 38, SceneLayout.Colors.Gold);
        UiFactory.Image(panel.Transform, "Icon", icon, new Vector2(-100, 55), new Vector2(64, 64));
        var amount = UiFactory.Label(panel.Transform, "Amount", "0", new Vector2(70, 55), new Vector2(230, 70), 56, amountColor,
            TextAlignment.Left);
        return (panel.SceneObject, amount);
    }

    /// <summary>The card's offer: a wide button with the advertisement's colour.</summary>
    private static SceneObject Offer(Transform parent, string name, string caption, SceneArt art) =>
        UiFactory.Button(parent, name, caption, new Vector2(0, -50), new Vector2(340, 72), art.Button, SceneLayout.Colors.AdMarker, 26)
            .SceneObject;

    /// <summary>
    /// The card's held-back choice: a quiet button under the offer, faded in after a while. Enter takes it,
    /// once it can be pressed, so a player on the keyboard is never asked to watch a video.
    /// </summary>
    private static SceneObject HeldBack(Transform parent, string name, string text, SceneArt art)
    {
        // The same rounded face as every other button, only faint, so the offer above stays the one to see.
        var image = UiFactory.Image(parent, name, art.Button, new Vector2(0, -140), new Vector2(220, 52),
            color: new Color(1f, 1f, 1f, 0.12f));
        image.RaycastTarget = true;
        UiFactory.Label(image.Transform, "Text", text, Vector2.Zero, new Vector2(220, 52), 26, new Color(0.85f, 0.9f, 0.95f));
        image.SceneObject.AddComponent<Button>(b => b.IsDefault = true);
        image.SceneObject.AddComponent<OpacityGroup>();
        return image.SceneObject;
    }
}
