using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Referral;

namespace Deepcast.Game.Scene;

/// <summary>
/// The referral screen: a panel over the sea with the player's link, a share and a copy button, a line that
/// says when only this computer reaches the link, and the list of milestones, asked for again every few
/// seconds while the screen shows (a one-column list of pooled entries), opened by the "INVITE" button of the HUD. Each
/// milestone entry is a card with its title, progress, prize and claim button; the whole card fades when its
/// claim is confirmed.
/// </summary>
internal static class ReferralScreenBuilder
{
    private static readonly Vector2 EntrySize = new(420, 90);

    /// <summary>The pieces the wiring connects.</summary>
    public sealed record Pieces(
        ReferralManager Screen, SceneObject Panel, Button Open, Button Share, Button Copy, TextLabel Link, TextLabel Reach, Transform List, Button Close);

    public static Pieces Create(Transform hud, Transform panels, SceneArt art, ObjectPooler pooler)
    {
        var open = UiFactory.Button(hud, "InviteButton", "INVITE", new Vector2(-85, -165), new Vector2(150, 56), art.Button,
            SceneLayout.Colors.ButtonFace, 22, new Vector2(1f, 1f));

        var box = PanelBuilder.Create(panels, "Referrals", "INVITE FRIENDS", new Vector2(480, 760), art);
        var panel = box.Transform.Parent!.SceneObject;
        panel.AddComponent<ReferralRefresh>();
        UiFactory.Label(box.Transform, "Ask", "Friends who start through your link count toward the rewards",
            new Vector2(0, 296), new Vector2(430, 56), 20, new Color(0.75f, 0.9f, 1f)).WrapWords = true;
        var linkPlate = UiFactory.Image(box.Transform, "LinkPlate", art.Panel, new Vector2(0, 240), new Vector2(430, 48), slice: art.PanelSlice);
        var link = UiFactory.Label(linkPlate.Transform, "Link", "", Vector2.Zero, new Vector2(410, 40), 18, SceneLayout.Colors.Diamond);
        var share = UiFactory.Button(box.Transform, "Share", "SHARE", new Vector2(-100, 184), new Vector2(180, 52), art.Button,
            SceneLayout.Colors.ButtonFace, 22);
        var copy = UiFactory.Button(box.Transform, "Copy", "COPY", new Vector2(100, 184), new Vector2(180, 52), art.Button,
            SceneLayout.Colors.ButtonFace, 22);

        // Empty unless the link names a loopback address; then it says who can use it.
        var reach = UiFactory.Label(box.Transform, "Reach", "", new Vector2(0, 134), new Vector2(440, 40), 15, new Color(1f, 0.85f, 0.55f));
        reach.WrapWords = true;

        var list = UiFactory.Rect(box.Transform, "Milestones", UiFactory.Centre, new Vector2(0, -94), new Vector2(440, 404));
        list.AddComponent<GridLayout>(g =>
        {
            g.Columns = 1;
            g.CellSize = EntrySize;
            g.Spacing = new Vector2(0, 8);
            g.Padding = 10;
        });
        var close = PanelBuilder.CloseButton(box, "CLOSE", art);

        // The screen asks the pool for an entry only when it lists more milestones than it has rows, so none is made ahead.
        pooler.itemsToPool.Add(new ObjectPooler.ObjectPoolItem(0, MilestoneTemplate(art), shouldExpand: true));
        var screen = box.AddComponent<ReferralManager>(r =>
        {
            r.acheivementsParent = list.Transform;
            r.referralLinkText = link;
        });
        return new Pieces(screen, panel, open, share, copy, link, reach, list.Transform, close);
    }

    /// <summary>One milestone: a card with the title and progress on the left, the prize and the claim button on the right.</summary>
    public static Template MilestoneTemplate(SceneArt art) => new("ReferralAcheivement", ReferralManager.REFERRAL_ACHEIVEMENT, root =>
    {
        root.AddComponent<RectBox>(r => r.SizeDelta = EntrySize);
        root.AddComponent<Image>(i =>
        {
            i.Sprite = art.CardPanel;
            i.Slice = art.CardPanelSlice;
            i.RaycastTarget = false;
        });
        root.AddComponent<OpacityGroup>();
        var title = UiFactory.Label(root.Transform, "Title", "", new Vector2(-90, 18), new Vector2(220, 32), 24,
            SceneLayout.Colors.Ink, TextAlignment.Left);
        var progress = UiFactory.Label(root.Transform, "Progress", "", new Vector2(-90, -18), new Vector2(220, 30), 24,
            SceneLayout.Colors.Ink, TextAlignment.Left);
        var prizeImage = UiFactory.Image(root.Transform, "PrizeIcon", art.DiamondIcon, new Vector2(60, 20), new Vector2(26, 24));
        var prize = UiFactory.Label(root.Transform, "Prize", "", new Vector2(130, 20), new Vector2(100, 30), 24,
            SceneLayout.Colors.Ink, TextAlignment.Left);
        var claim = UiFactory.Button(root.Transform, "Claim", "CLAIM", new Vector2(120, -20), new Vector2(130, 40), art.Button,
            SceneLayout.Colors.AdMarker, 20);
        var entry = root.AddComponent<ReferralAcheivementManager>(m =>
        {
            m.prizeImage = prizeImage;
            m.submitButton = claim;
            m.titleText = title;
            m.progressText = progress;
            m.prizeText = prize;
            m.activeProgressColor = Color.FromBytes(46, 125, 50);
            m.deactiveProgressColor = Color.FromBytes(150, 110, 70);
        });
        // The claim button is usable only while the milestone is reached; the server decides the rest.
        claim.Interactable = false;
        entry.OnActive.AddWired(() => claim.Interactable = true);
        entry.OnDeactive.AddWired(() => claim.Interactable = false);
        claim.OnClick.AddWired(entry.Submit);
    });
}
