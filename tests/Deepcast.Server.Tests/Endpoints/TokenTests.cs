/*
 * Checks the lifetime of sign-in tokens and how they are stored. Time is moved by a manual clock
 * handed to the server, so expiry is tested without waiting.
 */
using System.Net;
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class TokenTests
{
    [Fact]
    public async Task A_token_expires_after_its_lifetime_and_a_new_sign_in_gives_a_fresh_one()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Deepcast:TokenLifetime"] = "01:00:00" }, clock);
        var client = server.NewClient();
        await client.SignAsync();

        clock.Advance(TimeSpan.FromMinutes(59));
        await client.SyncAsync((PrefsKeys.Money, "1"));

        // This brings the clock to exactly 60 minutes after sign-in. The lifetime's end is
        // exclusive: the token works at 59 minutes and is refused at 60, and the sync in between
        // did not extend it.
        clock.Advance(TimeSpan.FromMinutes(1));
        var expired = await client.SendAsync(HttpMethod.Post, "/player/prefs", client.EncipheredBody(client.Envelope.ToString()));
        Assert.Equal(HttpStatusCode.Unauthorized, expired.Status);
        // The web page takes the token from its query string instead of the game's request, and
        // must refuse it just the same.
        var page = await client.SendAsync(HttpMethod.Get, "/fishing?token=" + Uri.EscapeDataString(client.Token!), null);
        Assert.Equal(HttpStatusCode.Unauthorized, page.Status);

        await client.SignAsync();
        await client.SyncAsync((PrefsKeys.Money, "2"));
    }

    [Fact]
    public async Task The_database_holds_only_hashes_of_tokens()
    {
        await using var server = await TestServer.StartAsync();
        var client = server.NewClient();
        await client.SignAsync();
        var contents = DatabaseSnapshot.Take(server.DatabasePath);
        Assert.DoesNotContain(client.Token!, contents);
        // Finding the hash shows that the snapshot does cover the stored token, so the absence of
        // the plain text above means something.
        Assert.Contains(TokenService.Hash(client.Token!), contents);
    }
}
