/*
 * Plays two games in turn against one loopback server, the first merely to obtain a genuine
 * referral link, the second to receive it through its inbox before signing in. The bodies recorded
 * by the shared network show when the link is posted.
 */
using Deepcast.Engine;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;
using Deepcast.Protocol;

namespace Deepcast.Game.Tests.Net;

/// <summary>A referral link given to the game reaches the server with the sign-in that follows it.</summary>
public sealed class DeepLinkReportTests
{
    [Fact]
    public async Task A_link_received_before_the_sign_in_is_reported_when_it_completes_and_one_after_it_waits_for_the_next()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        string friendsLink;
        using (var friend = new LinkedGame(server, new MemoryDevice(), network))
        {
            // The link is held statically, so it is copied to a local before the second game signs
            // in.
            friend.RunUntilSignedIn();
            friendsLink = ReferralManager.referralLink!;
        }

        var inbox = new DeepLinkInbox(new ReferralLinkRule(), new Log(new MemoryLogSink()));
        using var game = new LinkedGame(server, new MemoryDevice(), network, deepLinks: inbox);
        inbox.Receive(friendsLink);
        Assert.Empty(network.Bodies("/player/referrer", ProtocolDefaults.PassPhrase));

        game.RunUntilSignedIn();
        game.RunUntil(() => network.Bodies("/player/referrer", ProtocolDefaults.PassPhrase).Count == 1);
        Assert.Equal(friendsLink, (string?)network.Bodies("/player/referrer", ProtocolDefaults.PassPhrase)[0][EnvelopeKeys.ReferrerLink]);

        inbox.Receive(friendsLink.Replace("/r/", "/r/x", StringComparison.Ordinal));
        // A missing request can't be awaited by condition, so thirty frames give the game time to
        // post before the count is checked.
        for (int i = 0; i < 30; i++)
            game.World.Frame();
        network.WaitForAnswers();
        Assert.Single(network.Bodies("/player/referrer", ProtocolDefaults.PassPhrase));
    }
}
