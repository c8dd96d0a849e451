using System.Text.RegularExpressions;
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// Links from the command line reach the game, at start and from later launches on its data folder, and are
/// reported to the server as they come; the friend is told in the window what came of its link.
/// </summary>
public sealed partial class DeepLinkTests
{
    [GeneratedRegex(@"Referral link: (\S+)")]
    private static partial Regex ReferralLinkLine();

    [Fact]
    public void The_link_given_at_start_and_the_links_of_later_launches_reach_the_running_game()
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var first = GameProcess.Start(display, ["--report-first-frame", "--link", "https://deepcast.example/r/first1"]);
        first.WaitForOutput("first frame drawn");
        first.WaitForOutput("Link received: https://deepcast.example/r/first1");
        // Reported with the sign-in; the embedded server knows no such player.
        first.WaitForOutput("The referral link https://deepcast.example/r/first1 was not taken: no player has this referral link");

        using var second = GameProcess.Start(display, ["--link", "https://deepcast.example/r/Second2", "--data-dir", first.DataDirectory]);
        Assert.Equal(0, second.WaitForExit(30_000));
        Assert.Contains("handed to the game already running", second.Output);
        first.WaitForOutput("Link received: https://deepcast.example/r/Second2");
        // Reported at once: the game is signed in.
        first.WaitForOutput("The referral link https://deepcast.example/r/Second2 was not taken: no player has this referral link");

        // A link in another form is handed over too, but the game only logs it.
        using var third = GameProcess.Start(display, ["--link", "https://deepcast.example/admin", "--data-dir", first.DataDirectory]);
        Assert.Equal(0, third.WaitForExit(30_000));
        first.WaitForOutput("A link was ignored because its path is not /r/{code}");
        Assert.False(first.HasExited);
    }

    [Fact]
    public void A_friend_whose_running_game_is_handed_the_players_link_joins_at_once_and_is_told_so()
    {
        const string test = nameof(A_friend_whose_running_game_is_handed_the_players_link_joins_at_once_and_is_told_so);
        using var server = GameServer.Start();
        using var playerDisplay = VirtualDisplay.Start(540, 960);
        using var player = GameProcess.Start(playerDisplay, ["--server", server.Address], seed: 7);
        player.WaitForOutput("Referral link: ");
        var link = ReferralLinkLine().Match(player.Output).Groups[1].Value;

        // The friend already plays, signed in, when the link comes.
        using var friendDisplay = VirtualDisplay.Start(540, 960);
        using var friend = GameProcess.Start(friendDisplay, ["--report-first-frame", "--server", server.Address], seed: 8);
        friend.WaitForOutput("first frame drawn");
        friend.WaitForOutput("Referral link: ");
        // The toast shows low on the screen, over the cards, which stay as they are meanwhile.
        var before = ScreenCapture.Take(friendDisplay);

        using var handing = GameProcess.Start(friendDisplay, ["--link", link, "--data-dir", friend.DataDirectory, "--server", server.Address]);
        Assert.Equal(0, handing.WaitForExit(30_000));
        friend.WaitForOutput($"Joined through the referral link {link}");
        server.WaitForRows("SELECT count(*) FROM players WHERE referrer_id IS NOT NULL", rows => rows is ["1"]);
        var toast = Frames.WaitFor(friendDisplay, f => f.CountDiffering(before, 50, 880, 440, 45) > 1_500, test, "the toast that the friend joined");
        Artifacts.Save(test, "joined-toast.png", toast);
        Assert.Single(Regex.Matches(friend.Output, "Send POST request to [^ ]+/player/sign"));
    }
}
