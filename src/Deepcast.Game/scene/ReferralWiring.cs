using Deepcast.Game.Core;
using Deepcast.Game.Net;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>
/// Referrals: the "INVITE" button opens the referral screen and asks the server for the friends counted and
/// the milestones; the answers rebuild the list and take claimed milestones off it. Sharing hands the link
/// to the share sheet, copying puts it on the clipboard.
/// </summary>
internal static class ReferralWiring
{
    public static void Wire(GameScene game, IClipboard? clipboard)
    {
        var hud = game.Hud;
        // The button sits on the HUD beside the settings button; the screen among the HUD's panels.
        var pieces = ReferralScreenBuilder.Create(hud.SettingsButton.Transform.Parent!, hud.Ui.Transform, game.Art, ObjectPooler.Instance);
        var screen = pieces.Screen;
        game.Referrals = pieces;
        screen.shareSheet = new ClipboardShareSheet(clipboard, text => hud.Toasts.Show(text), game.Scene.Log);

        pieces.Open.OnClick.AddWired(() => hud.Ui.SetUiVisible(pieces.Panel));
        pieces.Share.OnClick.AddWired(screen.ShareReferralLink);
        pieces.Copy.OnClick.AddWired(() => hud.Clipboard.CopyToClipBoard(pieces.Link));

        if (ClientManager.InstanceOrNone is not { } client)
            return;
        var log = game.Scene.Log;
        client.OnSign.AddWired(() => log.Info($"Referral link: {ReferralManager.referralLink}"));
        // The screen shows the link it knew when it first opened; one opened before the first sign-in would
        // show and copy an empty link for the rest of the run.
        client.OnSign.AddWired(() => pieces.Link.Text = ReferralManager.referralLink ?? pieces.Link.Text);
        pieces.Open.OnClick.AddWired(client.GetReferrals);
        client.OnGetReferrals.AddWired(screen.DisplayAcheivements);
        client.OnGetReferrals.AddWired((total, rewards) => log.Info($"Referrals: {total} friends counted, {rewards.Count} milestones"));
        client.OnClaimReferralReward.AddWired(screen.RemoveAcheivement);
        client.OnClaimReferralReward.AddWired(id => log.Info($"Referral reward {id} paid; diamonds now {GameManager.Instance.Diamonds}"));
    }
}
