using Deepcast.Engine.Logging;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Platform.Desktop;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

/// <summary>
/// A referral link given to the game reaches the server: with the sign-in when it came before it, at once
/// when it comes while signed in, and again at the next sign-in only when the report got no answer. The friend
/// is told by a toast what came of it, in the server's words when the server did not take the link.
/// </summary>
public sealed class DeepLinkReportTests
{
    private static List<JObject> Reports(LoopbackNetwork network) => network.Bodies("/player/referrer", ProtocolDefaults.PassPhrase);

    /// <summary>The referral link the server gave the game at its latest sign-in.</summary>
    private static string OwnLink(LoopbackNetwork network) =>
        (string)network.Answers("/player/sign", ProtocolDefaults.PassPhrase)[^1]["referral_link"]!;

    /// <summary>A player of its own on the server, signed in once: its referral link.</summary>
    private static string FriendsLink(LoopbackServer server)
    {
        using var network = new LoopbackNetwork();
        using var friend = new LinkedGame(server, new MemoryDevice(), network);
        friend.RunUntilSignedIn();
        return OwnLink(network);
    }

    private static DeepLinkInbox Inbox() => new(new ReferralLinkRule(), new Log(new MemoryLogSink()));

    private static string? Toast(LinkedGame game) => game.World.Game.Hud.Toasts.Showing;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_friends_link_is_reported_once_at_the_sign_in_or_at_once_when_signed_in_and_the_friend_is_told_it_joined(bool signedInFirst)
    {
        await using var server = await LoopbackServer.StartAsync();
        var friendsLink = FriendsLink(server);
        using var network = new LoopbackNetwork();
        var inbox = Inbox();
        using var game = new LinkedGame(server, new MemoryDevice(), network, deepLinks: inbox);
        if (signedInFirst)
        {
            game.RunUntilSignedIn();
        }

        inbox.Receive(friendsLink);
        Assert.Equal(signedInFirst ? 1 : 0, Reports(network).Count);
        game.RunUntil(() => Toast(game) == ReferralWiring.JoinedText);

        Assert.Equal(friendsLink, (string?)Assert.Single(Reports(network))[EnvelopeKeys.ReferrerLink]);
        Assert.Equal(1, game.Signs);
        Assert.Contains($"Joined through the referral link {friendsLink}", game.LogLines);

        // An answered report is not sent again when the game signs in again after an outage.
        await server.StopAsync();
        game.GameManager.Money = 4000;
        game.RunUntil(() => game.ScreenShown);
        await server.StartAgainAsync();
        game.RunUntil(() => game.Signs == 2 && !game.ScreenShown, 30f);
        game.World.Scene.RunFrames(30);
        network.WaitForAnswers();
        Assert.Single(Reports(network));
    }

    [Theory]
    [InlineData("unknown", "no player has this referral link")]
    [InlineData("own", "own link")]
    [InlineData("second friend's", "already referred")]
    public async Task A_link_the_server_does_not_take_is_reported_at_once_and_the_toast_gives_the_servers_reason(string whose, string reason)
    {
        await using var server = await LoopbackServer.StartAsync();
        var friendsLink = FriendsLink(server);
        // Made before the game runs: the friends' runs are games of their own.
        var secondFriendsLink = FriendsLink(server);
        using var network = new LoopbackNetwork();
        var inbox = Inbox();
        using var game = new LinkedGame(server, new MemoryDevice(), network, deepLinks: inbox);
        game.RunUntilSignedIn();
        var link = whose switch
        {
            "unknown" => server.FirstAddress + "/r/nosuchcode0",
            "own" => OwnLink(network),
            _ => secondFriendsLink,
        };
        if (whose == "second friend's")
        {
            inbox.Receive(friendsLink);
            game.RunUntil(() => Toast(game) == ReferralWiring.JoinedText);
        }

        inbox.Receive(link);
        game.RunUntil(() => Toast(game) is { } shown && shown.StartsWith(ReferralWiring.NotJoinedText, StringComparison.Ordinal));

        Assert.Contains(reason, Toast(game), StringComparison.Ordinal);
        Assert.Equal(link, (string?)Reports(network)[^1][EnvelopeKeys.ReferrerLink]);
        Assert.Equal(1, game.Signs);
        Assert.False(game.ScreenShown);
        Assert.Contains(game.LogLines, l => l.StartsWith($"The referral link {link} was not taken: ", StringComparison.Ordinal) && l.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_report_whose_answer_is_lost_is_sent_again_at_the_next_sign_in()
    {
        await using var server = await LoopbackServer.StartAsync();
        var friendsLink = FriendsLink(server);
        using var network = new LoopbackNetwork();
        var inbox = Inbox();
        using var game = new LinkedGame(server, new MemoryDevice(), network, deepLinks: inbox);
        game.RunUntilSignedIn();
        var lose = true;
        network.LoseAnswer = request => lose && request.Url.EndsWith("/player/referrer", StringComparison.Ordinal);

        inbox.Receive(friendsLink);
        game.RunUntil(() => game.ScreenShown);
        lose = false;
        game.RunUntil(() => Toast(game) == ReferralWiring.JoinedText, 30f);

        Assert.Equal(2, game.Signs);
        Assert.Equal(2, Reports(network).Count);
        Assert.All(Reports(network), r => Assert.Equal(friendsLink, (string?)r[EnvelopeKeys.ReferrerLink]));
    }
}
