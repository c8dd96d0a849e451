using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;

namespace Deepcast.Game.Scene;

/// <summary>
/// The three widgets of a catch: the catch card of the stack shown at the surface, the price pop-up shown
/// where a fish was hooked, and the announcement of a new kind. Each carries an opacity group to fade with.
/// A throw makes one card and one pop-up per fish and destroys them afterwards; the scene keeps the destroyed
/// ones and hands them out again, so catching builds nothing once warm.
/// </summary>
internal static class CatchTemplates
{
    /// <summary>Scale of the holder of a card's picture: with the card's own scale a sardine is about 130 px wide.</summary>
    public const float CardPictureHolderScale = 17.5f / SceneArt.FishScale;

    /// <summary>World metres per design pixel of a price pop-up.</summary>
    public const float PopUpScale = 0.02f;

    /// <summary>Scale of the holder of a pop-up's picture.</summary>
    public const float PopUpPictureHolderScale = 600f / SceneArt.FishScale;

    /// <summary>Scale of the holder of an announcement's picture.</summary>
    public const float AnnouncementPictureHolderScale = 18f / SceneArt.FishScale;

    /// <summary>The catch card: a light card with the fish and its price in gold.</summary>
    public static Template CatchCard(SceneArt art) => new("CatchCard", "", root =>
    {
        root.AddComponent<RectBox>(r => r.SizeDelta = new Vector2(280, 170));
        var canvas = root.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortOrder = SceneLayout.CanvasOrder.Catch;
        });
        root.AddComponent<OpacityGroup>();
        UiFactory.Image(root.Transform, "Panel", art.CardPanel, Vector2.Zero, new Vector2(280, 170), slice: art.CardPanelSlice);
        var holder = UiFactory.Holder(root.Transform, "Picture", new Vector2(0, 20), CardPictureHolderScale);
        var picture = UiFactory.Image(holder.Transform, "Fish", null, Vector2.Zero);
        picture.PreserveAspect = true;
        var price = UiFactory.Label(root.Transform, "Price", "", new Vector2(0, -56), new Vector2(260, 40), 34,
            SceneLayout.Colors.Ink);
        root.AddComponent<CatchedFishManager>(m =>
        {
            m.fishImage = picture;
            m.fishPrice = price;
            m.animationDelay = SceneLayout.CardFlyOutSeconds;
            // The card that flies out passes over the stack: from under it, its fading picture and price
            // showed as a faint copy above the next card.
            m.OnStart.AddWired(() => canvas.SortOrder = SceneLayout.CanvasOrder.FlyingCard);
        });
    })
    { KeptCopies = SceneLayout.KeptCatchWidgets };

    /// <summary>The price pop-up: a dark rounded tag with the fish, its money and its diamonds.</summary>
    public static Template FishPrice(SceneArt art) => new("FishPrice", "", root =>
    {
        root.Transform.LocalScale = new Vector3(PopUpScale, PopUpScale, 1f);
        root.AddComponent<RectBox>(r => r.SizeDelta = new Vector2(180, 70));
        root.AddComponent<OpacityGroup>();
        UiFactory.Image(root.Transform, "Panel", art.PopUpPanel, new Vector2(0, 70), new Vector2(180, 70), slice: art.PopUpPanelSlice);
        var holder = UiFactory.Holder(root.Transform, "Picture", new Vector2(-48, 70), PopUpPictureHolderScale);
        var picture = UiFactory.Image(holder.Transform, "Fish", null, Vector2.Zero);
        picture.PreserveAspect = true;
        var money = UiFactory.Rect(root.Transform, "Money", UiFactory.Centre, new Vector2(30, 82), new Vector2(110, 30));
        UiFactory.Image(money.Transform, "Coin", art.Coin, new Vector2(-36, 0), new Vector2(22, 22));
        var moneyText = UiFactory.Label(money.Transform, "Amount", "", new Vector2(14, 0), new Vector2(80, 30), 24,
            SceneLayout.Colors.Gold, TextAlignment.Left);
        var diamonds = UiFactory.Rect(root.Transform, "Diamonds", UiFactory.Centre, new Vector2(30, 56), new Vector2(110, 30));
        UiFactory.Image(diamonds.Transform, "Gem", art.DiamondIcon, new Vector2(-36, 0), new Vector2(22, 21));
        var diamondText = UiFactory.Label(diamonds.Transform, "Amount", "", new Vector2(14, 0), new Vector2(80, 30), 24,
            SceneLayout.Colors.Diamond, TextAlignment.Left);
        root.AddComponent<FishPriceManager>(m =>
        {
            m.fish = picture;
            m.moneySection = money;
            m.money = moneyText;
            m.diamondsSection = diamonds;
            m.diamonds = diamondText;
        });
    })
    { KeptCopies = SceneLayout.KeptCatchWidgets };

    /// <summary>The announcement of a new kind: a golden burst behind the fish and a heading.</summary>
    public static Template NewFish(SceneArt art) => new("NewFish", "", root =>
    {
        root.AddComponent<RectBox>(r => r.SizeDelta = new Vector2(300, 300));
        root.AddComponent<OpacityGroup>();
        UiFactory.Image(root.Transform, "Burst", art.Burst, Vector2.Zero, new Vector2(320, 320));
        // The heading sits on a dark plate under the fish, over the water: on the pale sky and across the rod
        // thin gold letters could not be read.
        var plate = UiFactory.Image(root.Transform, "HeadingPlate", art.Panel, new Vector2(0, -128), new Vector2(250, 56), slice: art.PanelSlice);
        UiFactory.Label(plate.Transform, "Heading", "NEW FISH!", Vector2.Zero, new Vector2(240, 48), 38, SceneLayout.Colors.Gold);
        var holder = UiFactory.Holder(root.Transform, "Picture", Vector2.Zero, AnnouncementPictureHolderScale);
        var picture = UiFactory.Image(holder.Transform, "Fish", null, Vector2.Zero);
        picture.PreserveAspect = true;
        root.AddComponent<NewFishManager>(m =>
        {
            m.image = picture;
            m.fadeDuraiton = SceneLayout.AnnouncementFadeSeconds;
            m.ShowDuration = SceneLayout.AnnouncementShowSeconds;
        });
    })
    { KeptCopies = SceneLayout.KeptCatchWidgets };
}
