using System.Text.RegularExpressions;
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// Two players on one server, each in a window and data folder of their own: the second starts the game as the
/// first one's referral link tells it to (the command on the link's page) and makes a throw, which this server
/// takes as enough play for a friend to count (the default asks for minutes of it), and the first claims
/// the one-friend milestone on the referral screen, clicking the claim button twice; the diamonds are paid once.
/// </summary>
public sealed partial class ReferralTests
{
    // Window pixels of the 540×960 play area.
    private const int TutorialCloseX = 270, TutorialCloseY = 726;
    private const int SeaX = 270, SeaY = 450;
    private const int InviteX = 455, InviteY = 165;
    private const int FirstClaimX = 390, FirstClaimY = 447;

    /// <summary>A claim button that can be pressed, and one whose milestone is not reached yet.</summary>
    private static readonly Rgb ClaimLit = new(93, 175, 100), ClaimUnlit = new(164, 192, 152);

    /// <summary>The face of the claim button of the first milestone in the list, beside its label.</summary>
    private static Rgb FirstClaimButton(RgbImage frame) => frame.Average(FirstClaimX - 50, FirstClaimY + 8, 10, 6);

    // What a source checkout runs; the game process of these tests is the same program.
    private const string CheckoutCommand = "dotnet run --project src/Deepcast.Desktop -c Release -- ";

    [GeneratedRegex(@"Referral link: (\S+)")]
    private static partial Regex ReferralLinkLine();

    [GeneratedRegex("<p id=\"command\">([^<]*)</p>")]
    private static partial Regex CommandParagraph();

    /// <summary>The game's arguments in the command that the landing page of <paramref name="link"/> gives.</summary>
    private static string[] InvitationArguments(string link)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var page = http.GetStringAsync(link).GetAwaiter().GetResult();
        var command = System.Net.WebUtility.HtmlDecode(CommandParagraph().Match(page).Groups[1].Value);
        Assert.StartsWith(CheckoutCommand, command);
        return command[CheckoutCommand.Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_friend_who_starts_through_the_link_and_plays_lets_the_player_claim_the_first_milestone_once()
    {
        const string test = nameof(A_friend_who_starts_through_the_link_and_plays_lets_the_player_claim_the_first_milestone_once);
        using var server = GameServer.Start(null, "--Deepcast:Referrals:QualifyingThrows=1", "--Deepcast:Referrals:QualifyingPlayTime=00:00:00");
        using var firstDisplay = VirtualDisplay.Start(540, 960);
        using var first = GameProcess.Start(firstDisplay, ["--report-first-frame", "--server", server.Address], seed: 7);
        first.WaitForOutput("first frame drawn");
        first.WaitForOutput("Referral link: ");
        var link = ReferralLinkLine().Match(first.Output).Groups[1].Value;
        Assert.StartsWith(server.Address + "/r/", link);

        // The friend opens the link and starts the game with the command its page gives, signs in (which reports
        // the link) and makes a throw, which makes it count.
        var invitation = InvitationArguments(link);
        Assert.Contains(link, invitation);
        using var friendDisplay = VirtualDisplay.Start(540, 960);
        using var friend = GameProcess.Start(friendDisplay, ["--report-first-frame", .. invitation], seed: 8);
        friend.WaitForOutput("first frame drawn");
        friend.WaitForOutput("Referral link: ");
        var friendInput = new XInput(friendDisplay, friend.WindowId(friendDisplay));
        friendInput.Click(TutorialCloseX, TutorialCloseY);
        Frames.WaitFor(friendDisplay, Screens.ShowsTheSeaAtRest, test, "the friend's sea after the tutorial");
        friendInput.Click(SeaX, SeaY);
        server.WaitForRows("SELECT count(*) FROM players WHERE referrer_id IS NOT NULL AND throws > 0", rows => rows is ["1"]);

        // The player opens the referral screen: one friend counted, the first milestone reached.
        var input = new XInput(firstDisplay, first.WindowId(firstDisplay));
        input.Click(TutorialCloseX, TutorialCloseY);
        Frames.WaitFor(firstDisplay, Screens.ShowsTheSeaAtRest, test, "the sea after the tutorial");
        input.Click(InviteX, InviteY);
        first.WaitForOutput("Referrals: 1 friends counted");
        Artifacts.Save(test, "referral-screen.png", Frames.WaitFor(firstDisplay, f => FirstClaimButton(f).IsNear(ClaimLit, 20), test, "the first milestone's claim button lit"));

        // Two quick clicks on the claim button: the milestone is paid once.
        input.Click(FirstClaimX, FirstClaimY);
        input.Click(FirstClaimX, FirstClaimY);
        first.WaitForOutput("Referral reward invite-1 paid");
        server.WaitForRows("SELECT diamonds FROM players WHERE referrer_id IS NULL", rows => rows is ["10.0"]);
        // The claimed milestone leaves the list: the next one's unlit button takes its place.
        Artifacts.Save(test, "claimed.png", Frames.WaitFor(firstDisplay, f => FirstClaimButton(f).IsNear(ClaimUnlit, 20), test, "the next milestone in the claimed one's place"));

        Assert.Equal(["invite-1"], server.Query("SELECT reward_id FROM referral_claims"));
        Assert.Equal(["10.0"], server.Query("SELECT diamonds FROM players WHERE referrer_id IS NULL"));
        Assert.Single(Regex.Matches(first.Output, "Referral reward invite-1 paid"));
    }
}
