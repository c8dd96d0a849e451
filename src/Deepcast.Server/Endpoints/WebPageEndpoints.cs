using System.Globalization;
using Deepcast.Protocol;

namespace Deepcast.Server;

/// <summary>
/// "GET /fishing?token=…": the player's own page with progress, referral link and milestones.
/// "GET /r/{code}": the landing page of a referral link.
/// </summary>
public static class WebPageEndpoints
{
    /// <summary>Maps both pages.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/fishing", FishingAsync);
        routes.MapGet("/r/{code}", ReferralAsync);
    }

    private static async Task FishingAsync(
        HttpContext context, IGameStore store, ReferralRewards rewards, PublicLinks links, TimeProvider clock)
    {
        var cancellationToken = context.RequestAborted;
        var session = await Sessions.FindAsync(context.Request.Query["token"].ToString(), store, clock, cancellationToken);
        var player = session is null ? null : await store.GetPlayerAsync(session.PlayerId, cancellationToken);
        if (player is null)
        {
            await new HtmlPage("Deepcast")
                .Heading("This link is no longer valid")
                .Paragraph("Open Deepcast and choose the web page again to get a fresh link.", "expired")
                .WriteAsync(context.Response, StatusCodes.Status401Unauthorized);
            return;
        }
        var summary = await store.GetReferralSummaryAsync(player.Id, cancellationToken);
        var progress = player.Progress;
        var available = summary.Available;
        var referralLink = links.ReferralLink(player.ReferralCode);
        await new HtmlPage("Deepcast — your catch")
            .Heading("Deepcast")
            .Paragraph(player.DeviceName ?? player.DeviceModel ?? "Your device", "device-name")
            .Facts([
                ("money", "Money", AmountText.Format(progress.Money)),
                ("diamonds", "Diamonds", AmountText.Format(progress.Diamonds)),
                ("redeem", "Redeem", AmountText.Format(progress.Redeem)),
                ("energy", "Energy", Invariant(progress.Energy)),
                ("hook-level", "Hook level", Invariant(progress.HookLevel)),
                ("line-level", "Line level", Invariant(progress.ThreadLevel)),
                ("friends", "Friends to count", Invariant(available)),
            ])
            .Paragraph("Your referral link:")
            .Link(referralLink, "referral-link")
            .Table("milestones", ["Milestone", "Progress", "Reward", "State"], rewards.All.Select(reward =>
            {
                var claimed = summary.HasClaimed(reward.Id);
                var state = claimed ? "Claimed" : available >= reward.Requirement ? "Ready to claim" : "In progress";
                var shown = claimed ? reward.Requirement : Math.Min(available, reward.Requirement);
                return ($"milestone-{reward.Id}", (IReadOnlyList<string>)[
                    $"Invite {Invariant(reward.Requirement)} Friends",
                    $"{Invariant(shown)}/{Invariant(reward.Requirement)}",
                    $"{AmountText.Format(reward.Amount)} diamonds",
                    state,
                ]);
            }))
            .WriteAsync(context.Response, StatusCodes.Status200OK);
    }

    private static async Task ReferralAsync(HttpContext context, string code, IGameStore store, PublicLinks links)
    {
        var normalized = code.ToLowerInvariant();
        var owner = PublicLinks.IsWellFormedCode(normalized)
            ? await store.FindPlayerByReferralCodeAsync(normalized, context.RequestAborted)
            : null;
        if (owner is null)
        {
            await new HtmlPage("Deepcast")
                .Heading("This invitation is unknown")
                .Paragraph("Ask your friend for their link again.", "unknown")
                .WriteAsync(context.Response, StatusCodes.Status404NotFound);
            return;
        }
        var link = links.ReferralLink(owner.ReferralCode);
        await new HtmlPage("Deepcast — you are invited")
            .Heading("You are invited to Deepcast")
            .Paragraph("A friend invites you to go fishing. Start the game with this link to accept the invitation:")
            .Paragraph($"deepcast --link {link}", "command")
            .Link(link, "invitation-link")
            .WriteAsync(context.Response, StatusCodes.Status200OK);
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
