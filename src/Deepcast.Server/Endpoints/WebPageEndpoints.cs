/*
 * Builds the pages a browser opens: a fixed home page, a player's own page and the landing page of
 * a referral link. The player's page goes from the token in the query to a session, then to the
 * player and the referral summary, and computes each milestone's state from that summary. The
 * landing page goes from the code in the path to its owner and shows the command that starts the
 * game with the link. Both answer a failed lookup with a page of their own and an error status.
 * The handlers only read from the store, so a reload changes no progress.
 */
using System.Globalization;
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Referrals;
using Deepcast.Server.Storage;
using Deepcast.Server.WebPages;

namespace Deepcast.Server.Endpoints;

/// <summary>
/// "GET /": what this server is. "GET /fishing?token=…": the player's own page with progress, referral link
/// and milestones. "GET /r/{code}": the landing page of a referral link.
/// </summary>
public static class WebPageEndpoints
{
    // The command that starts the game from a source checkout; this server and the link follow it. Without the
    // server the game plays against one of its own, which has never heard of the link.
    private const string StartCommand = "dotnet run --project src/Deepcast.Desktop -c Release --";

    /// <summary>Maps the pages.</summary>
    public static void Map(IEndpointRouteBuilder routes)
    {
        routes.MapGet("/", Home);
        routes.MapGet("/fishing", FishingAsync);
        routes.MapGet("/r/{code}", ReferralAsync);
    }

    // "Invite 1 Friend", "Invite 3 Friends".
    private static string MilestoneTitle(int requirement) =>
        $"Invite {Invariant(requirement)} {(requirement == 1 ? "Friend" : "Friends")}";

    private static HtmlResult Home() =>
        new HtmlPage("Deepcast game server")
            .Heading("Deepcast game server")
            .Paragraph("This server keeps the progress of Deepcast players and answers the game's requests. "
                + "There is nothing to play here: start the game to fish.")
            .Paragraph("Health checks:")
            .LocalLink("/health/live", "health-live")
            .LocalLink("/health/ready", "health-ready")
            .ToResult(StatusCodes.Status200OK);

    private static async Task<HtmlResult> FishingAsync(
        HttpContext context, SessionLookup sessions, IGameStore store, ReferralRewards rewards, ReferralPolicy policy, PublicLinks links,
        CancellationToken cancellationToken)
    {
        // The token travels in the query because a browser opening a link cannot add a bearer
        // header. The lookup can fail for the session or for the player behind it; both end in the
        // same 401 page, which doesn't tell which one was missing.
        var session = await sessions.FindAsync(context.Request.Query["token"].ToString(), cancellationToken);
        var player = session is null ? null : await store.GetPlayerAsync(session.PlayerId, cancellationToken);
        if (player is null)
        {
            return new HtmlPage("Deepcast")
                .Heading("This link is no longer valid")
                .Paragraph("Open Deepcast and choose the web page again to get a fresh link.", "expired")
                .ToResult(StatusCodes.Status401Unauthorized);
        }
        // The policy decides which referred players have played enough to count, so the numbers
        // here follow the configured thresholds.
        var summary = await store.GetReferralSummaryAsync(player.Id, policy, cancellationToken);
        var progress = player.Progress;
        // Referred players that claims have not yet used up; every unclaimed milestone below is
        // measured against this one number.
        var available = summary.Available;
        var referralLink = links.ReferralLink(player.ReferralCode);
        // The device name falls back to the model, then to a fixed text, only on null; an empty
        // name would be shown as it is.
        return new HtmlPage("Deepcast — your catch")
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
                // Claimed is tested before the count, because a claim uses up referred players:
                // afterwards the available number can be below the requirement of a milestone
                // already paid.
                var claimed = summary.HasClaimed(reward.Id);
                var state = claimed ? "Claimed" : available >= reward.Requirement ? "Ready to claim" : "In progress";
                // A claimed milestone shows as full and an open one is capped at its requirement.
                // With 4 available, an open milestone of 3 reads 3/3 and is ready to claim, one of
                // 10 reads 4/10, and a claimed one of 5 still reads 5/5.
                var shown = claimed ? reward.Requirement : Math.Min(available, reward.Requirement);
                // The four cells must stay in the order of the column headings given to Table; the
                // first element is the row's id, built from the reward's id.
                return ($"milestone-{reward.Id}", (IReadOnlyList<string>)[
                    MilestoneTitle(reward.Requirement),
                    $"{Invariant(shown)}/{Invariant(reward.Requirement)}",
                    $"{AmountText.Format(reward.Amount)} diamonds",
                    state,
                ]);
            }))
            .ToResult(StatusCodes.Status200OK);
    }

    private static async Task<HtmlResult> ReferralAsync(string code, IGameStore store, PublicLinks links, CancellationToken cancellationToken)
    {
        var normalized = code.ToLowerInvariant();
        // A code of the wrong shape skips the database query and gets the same 404 page as a
        // well-formed code nobody owns.
        var owner = ReferralCodes.IsWellFormed(normalized)
            ? await store.FindPlayerByReferralCodeAsync(normalized, cancellationToken)
            : null;
        if (owner is null)
        {
            return new HtmlPage("Deepcast")
                .Heading("This invitation is unknown")
                .Paragraph("Ask your friend for their link again.", "unknown")
                .ToResult(StatusCodes.Status404NotFound);
        }
        // Built from the owner's stored code, not from the text in the request, so the page shows
        // the link in its stored spelling.
        var link = links.ReferralLink(owner.ReferralCode);
        // The start command ends in a bare "--", which makes dotnet pass what follows to the game;
        // the server and link options must therefore come after it.
        return new HtmlPage("Deepcast — you are invited")
            .Heading("You are invited to Deepcast")
            .Paragraph("A friend invites you to go fishing. In a checkout of the Deepcast sources, start the game on "
                + "this server with this link to accept the invitation:")
            .Paragraph($"{StartCommand} --server {links.BaseAddress} --link {link}", "command")
            .Link(link, "invitation-link")
            .ToResult(StatusCodes.Status200OK);
    }

    /// <summary>
    /// Writes plain digits without grouping: 1234 stays 1234.
    /// </summary>
    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
