using Deepcast.Game.Core;
using Deepcast.Game.Net;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;

namespace Deepcast.Game.Scene;

/// <summary>
/// Referrals: the "INVITE" button opens the referral screen, which asks the server for the friends counted and
/// the milestones while it shows; the answers rebuild the list and take claimed milestones off it. Sharing hands the link
/// to the share sheet, copying puts it on the clipboard. A toast tells the friend whether the link it came
/// through was taken.
/// </summary>
internal static class ReferralWiring
{
    /// <summary>The toast of a referral link the server took.</summary>
    public const string JoinedText = "You joined through your friend's link!";

    /// <summary>The start of the toast of a referral link the server did not take; its reason follows.</summary>
    public const string NotJoinedText = "Link not used: ";

    /// <summary>Seconds the toast of a referral link stays: a reason takes a moment to read.</summary>
    public const float LinkToastSeconds = 4f;

    public static void Wire(GameScene game, Func<IToast, IShareSheet>? shareSheet)
    {
        var hud = game.Hud;
        // The button sits on the HUD beside the settings button; the screen among the HUD's panels.
        var pieces = ReferralScreenBuilder.Create(hud.SettingsButton.Transform.Parent!, hud.Ui.Transform, game.Art, ObjectPooler.Instance);
        var screen = pieces.Screen;
        game.Referrals = pieces;
        screen.shareSheet = shareSheet?.Invoke(hud.Toasts);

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
        client.OnSign.AddWired(() => pieces.Reach.Text = ReferralLinkReach.Note(pieces.Link.Text));
        client.OnGetReferrals.AddWired(screen.DisplayAcheivements);
        client.OnGetReferrals.AddWired((total, rewards) => log.Info($"Referrals: {total} friends counted, {rewards.Count} milestones"));
        // The friend sees what came of the link it arrived through.
        client.OnReferrerAnswered.AddWired((link, refusal) =>
        {
            if (refusal is null)
            {
                log.Info($"Joined through the referral link {link}");
                hud.Toasts.Show(JoinedText, LinkToastSeconds);
                return;
            }
            log.Info($"The referral link {link} was not taken: {refusal}");
            hud.Toasts.Show(NotJoinedText + refusal, LinkToastSeconds);
        });
        client.OnClaimReferralReward.AddWired(screen.RemoveAcheivement);
        client.OnClaimReferralReward.AddWired(id => log.Info($"Referral reward {id} paid; diamonds now {GameManager.Instance.Diamonds}"));
    }
}
