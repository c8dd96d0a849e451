/*
 * Checks which referral links the game takes. ReferralLinkRule.Refusal returns null for a link it
 * takes and a reason for one it refuses; DeepLinkInbox puts that rule in front of the GameManager,
 * passing taken links on and logging refused ones as warnings. Two tests ask the rule directly,
 * and the last sends links through an inbox joined to a game in a CoreScene.
 */
using Deepcast.Engine.Logging;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;
using Deepcast.Game.Tests.Core.Support;
using Deepcast.Platform.Desktop;

namespace Deepcast.Game.Tests.Platform;

public sealed class DeepLinkTests : IDisposable
{
    private readonly CoreScene world = new();

    public void Dispose() => world.Dispose();

    private const string Play = "https://play.deepcast.example";

    [Theory]
    [InlineData(null, "https://deepcast.example/r/abc123", null)]
    [InlineData(null, "http://127.0.0.1:5080/r/abc123", null)]
    [InlineData(null, "http://localhost:5080/r/ABC123", null)]
    [InlineData(null, "https://deepcast.example/r/abc123?from=mail", null)]
    [InlineData(null, "http://deepcast.example/r/abc123", "plain http://")]
    [InlineData(null, "ftp://deepcast.example/r/abc123", "not an http:// or https:// address")]
    [InlineData(null, "abc123", "not an http:// or https:// address")]
    [InlineData(null, "https://deepcast.example/fishing/abc123", "path is not /r/{code}")]
    [InlineData(null, "https://deepcast.example/x/r/abc123", "path is not /r/{code}")]
    [InlineData(null, "https://deepcast.example/r/", "path is not /r/{code}")]
    [InlineData(null, "https://deepcast.example/r/abc-123", "not well formed")]
    [InlineData(null, "https://deepcast.example/r/abc%20123", "not well formed")]
    [InlineData(null, "https://deepcast.example/r/aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "not well formed")]
    [InlineData(Play, "https://play.deepcast.example/r/abc123", null)]
    [InlineData(Play, "https://PLAY.deepcast.example/r/abc123", null)]
    [InlineData(Play, "https://evil.example/r/abc123", "web host")]
    [InlineData(Play, "https://play.deepcast.example:8443/r/abc123", "web host")]
    public void Links_are_taken_only_in_the_referral_form_and_on_the_web_host_when_one_is_set(string? webHost, string link, string? refusal)
    {
        var reason = new ReferralLinkRule(webHost).Refusal(link);

        if (refusal is null)
            Assert.Null(reason);
        else
            Assert.Contains(refusal, reason);
    }

    [Fact]
    public void A_link_longer_than_the_limit_is_refused_and_a_web_host_that_is_no_address_is_a_setup_error()
    {
        // The repeated letters alone fill the limit, so the address before them takes the link
        // over it whatever MaxLength is. They sit in the query, which leaves the path in the
        // referral form.
        var longLink = "https://deepcast.example/r/abc?" + new string('q', ReferralLinkRule.MaxLength);

        Assert.Contains("longer than", new ReferralLinkRule().Refusal(longLink));
        // A web host needs its scheme, as in Play; a bare host name fails in the constructor,
        // before a link is ever checked.
        Assert.Throws<ArgumentException>(() => new ReferralLinkRule("deepcast.example"));
    }

    [Fact]
    public void A_taken_link_reaches_the_game_as_it_arrived_and_a_refused_one_is_logged_only()
    {
        var inbox = new DeepLinkInbox(new ReferralLinkRule(), world.Scene.Log);
        var game = world.Add<GameManager>(g => g.DeepLinks = inbox);
        const string link = "https://deepcast.example/r/AbC123";

        // The line break in this link comes out as a space in the warning, which keeps the entry
        // on one log line.
        inbox.Receive("https://deepcast.example/admin\nsecond line");
        Assert.Null(game.ReceivedLink);
        Assert.True(world.LogSink.Contains(LogLevel.Warning, "A link was ignored because its path is not /r/{code}: \"https://deepcast.example/admin second line\""));

        inbox.Receive(link);
        Assert.Equal(link, game.ReceivedLink);
    }
}
