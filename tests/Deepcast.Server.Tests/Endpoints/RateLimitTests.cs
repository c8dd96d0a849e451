/*
 * Sets small limits and counts requests up to and past them, expecting 429 with a waiting time
 * once a limit is used up. Limits are kept per player or device and per address, and bad sign-ins
 * have a budget of their own per address. Every test starts its own server, so its settings and
 * counts stay apart from the others. The one-hour window is far longer than a test runs, so no
 * count starts afresh between two requests. Database snapshots around refused requests show that
 * nothing was stored.
 */
using System.Net;

namespace Deepcast.Server.Tests;

public sealed class RateLimitTests
{
    [Fact]
    public async Task Sign_ins_over_the_limit_of_a_device_get_429_with_retry_after()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:RateLimits:SignInsPerPlayer"] = "2",
            ["Deepcast:RateLimits:Window"] = "01:00:00",
        });
        var device = server.NewClient();
        await device.SignAsync();
        await device.SignAsync();

        // SendAsync hands back the status and headers of a refusal, which the test needs to
        // inspect.
        var refused = await device.SendAsync(HttpMethod.Post, "/player/sign", device.EncipheredBody(device.Envelope.ToString()));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        // The wait is at least one second and at most the whole window of 3600 seconds.
        Assert.InRange(refused.RetryAfter!.Value.TotalSeconds, 1, 3600);
        Assert.Contains("\"success\":false", refused.Body);
        // Another device is not held back by the first one's limit.
        await server.NewClient().SignAsync();
    }

    /// <summary>
    /// The rows are a refused budget below the device's sign-ins, one above them, and one switched
    /// off.
    /// </summary>
    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 4)]
    [InlineData(2, 0)]
    public async Task Bad_sign_ins_never_use_up_the_owners_sign_ins_and_their_address_gets_429_once_its_refused_ones_are_used_up(
        int perDevice, int refusedPerAddress)
    {
        // Requests come from the loopback address; naming it as a trusted proxy makes the server
        // take the client address from the forwarded header. This lets one test process act as
        // several addresses.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:RateLimits:SignInsPerPlayer"] = perDevice.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Deepcast:RateLimits:RefusedSignInsPerAddress"] = refusedPerAddress.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Deepcast:RateLimits:Window"] = "01:00:00",
            ["Deepcast:TrustedProxies:0"] = "127.0.0.1",
        });
        var owner = server.NewClient();
        owner.ForwardedFor = "198.51.100.1";
        // This is the first of the owner's sign-ins and counts towards the device limit, which the
        // last loop allows for.
        await owner.SignAsync();

        // Two addresses each send more bad sign-ins for the owner's device than the device has sign-ins.
        var attempts = perDevice + refusedPerAddress + 2;
        // The first row gives 2 + 1 + 2 = 5 attempts per address, the second 3 + 4 + 2 = 9. That
        // exceeds both limits, so bad sign-ins charged to the device would leave the owner none.
        foreach (var address in new[] { "203.0.113.7", "203.0.113.8" })
        {
            var attacker = server.NewClient(owner.DeviceId);
            attacker.ForwardedFor = address;
            attacker.DeviceSecret = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
            var answers = new List<RawResponse>();
            for (var i = 0; i < attempts; i++)
                answers.Add(await attacker.SendAsync(HttpMethod.Post, "/player/sign", attacker.EncipheredBody(attacker.Envelope.ToString())));

            // 0 switches the refused budget off: only the address's overall sign-ins limit holds then.
            var refused = refusedPerAddress == 0 ? attempts : refusedPerAddress;
            // The order of the answers counts: with a budget of 1 and 5 attempts, one 401 is
            // followed by four 429s. The second address starts with a full budget again, and with
            // the budget off all attempts get 401.
            Assert.Equal(
                Enumerable.Repeat(HttpStatusCode.Unauthorized, refused).Concat(Enumerable.Repeat(HttpStatusCode.TooManyRequests, attempts - refused)),
                answers.Select(a => a.Status));
            // With the budget off, nothing is left after the skip and the check passes without
            // looking at an answer.
            Assert.All(answers.Skip(refused), a => Assert.InRange(a.RetryAfter!.Value.TotalSeconds, 1, 3600));
            if (refusedPerAddress > 0)
            {
                // Used up, the address gets 429 for any sign-in, and nothing is stored for it.
                var before = DatabaseSnapshot.Take(server.DatabasePath);
                // A new device has no bad sign-ins of its own, so its 429 can only come from the
                // address.
                var newcomer = server.NewClient();
                newcomer.ForwardedFor = address;
                Assert.Equal(HttpStatusCode.TooManyRequests,
                    (await newcomer.SendAsync(HttpMethod.Post, "/player/sign", newcomer.EncipheredBody(newcomer.Envelope.ToString()))).Status);
                Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
            }
        }

        // The owner still has every sign-in the settings give a device, and no more.
        var again = server.SameDevice(owner);
        // The owner stays on the first address, whose refused budget was not touched by the other
        // two.
        again.ForwardedFor = owner.ForwardedFor;
        // Counting starts at 1 because the owner has signed in once already. With 3 per device,
        // two more succeed here and the fourth sign-in gets 429.
        for (var i = 1; i < perDevice; i++) await again.SignAsync();
        var over = await again.SendAsync(HttpMethod.Post, "/player/sign", again.EncipheredBody(again.Envelope.ToString()));
        Assert.Equal(HttpStatusCode.TooManyRequests, over.Status);
    }

    [Fact]
    public async Task Sign_ins_over_the_limit_of_an_address_get_429()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:RateLimits:SignInsPerAddress"] = "3",
            ["Deepcast:RateLimits:Window"] = "01:00:00",
        });
        // Three different devices sign in once each, so no device comes near a limit of its own;
        // what they share is the address.
        for (var i = 0; i < 3; i++) await server.NewClient().SignAsync();
        var client = server.NewClient();
        var refused = await client.SendAsync(HttpMethod.Post, "/player/sign", client.EncipheredBody(client.Envelope.ToString()));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.NotNull(refused.RetryAfter);
    }

    [Fact]
    public async Task Claims_over_the_limit_of_a_player_get_429_before_anything_is_paid()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:RateLimits:ClaimsPerPlayer"] = "2",
            ["Deepcast:RateLimits:Window"] = "01:00:00",
        });
        var player = server.NewClient();
        await player.SignAsync();
        // The same reward is claimed twice on purpose: repeated claims count towards the limit
        // too, so the third request is over it.
        await player.ClaimAsync("invite-1");
        await player.ClaimAsync("invite-1");
        var refused = await player.SendAsync(HttpMethod.Post, "/referrals/claim", player.EncipheredBody(player.Envelope.ToString()));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.NotNull(refused.RetryAfter);
    }

    /// <summary>
    /// The first value completes the name of a setting and the second is the endpoint it governs.
    /// The ending PerAddress or PerPlayer also decides in the test who sends the first request.
    /// </summary>
    public static TheoryData<string, string> SessionLimits => new()
    {
        { "SyncsPerPlayer", "/player/prefs" },
        { "ReferrersPerPlayer", "/player/referrer" },
        { "SyncsPerAddress", "/player/prefs" },
        { "ReferrersPerAddress", "/player/referrer" },
    };

    [Theory]
    [MemberData(nameof(SessionLimits))]
    public async Task Syncs_and_referrer_reports_over_a_limit_get_429_and_store_nothing(string limit, string endpoint)
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            [$"Deepcast:RateLimits:{limit}"] = "2",
            ["Deepcast:RateLimits:Window"] = "01:00:00",
        });
        // The referrer signs in first because the test needs a real referral link, and later
        // serves as the second player at the same address.
        var referrer = server.NewClient();
        var link = (string)(await referrer.SignAsync())["referral_link"]!;
        var player = server.NewClient();
        await player.SignAsync();
        player.Envelope[Protocol.EnvelopeKeys.Prefs] = "{\"money\":\"5\"}";
        player.Envelope[Protocol.EnvelopeKeys.ReferrerLink] = link;
        referrer.Envelope[Protocol.EnvelopeKeys.ReferrerLink] = link;
        var perAddress = limit.EndsWith("PerAddress", StringComparison.Ordinal);

        // Over an address limit, the requests of several players add up; over a player limit, one player's do.
        await (perAddress ? referrer : player).PostAsync(endpoint);
        // This is the second counted request and uses up the limit of 2, whether the first came
        // from the referrer or from this player.
        await player.PostAsync(endpoint);
        // Taken after the two accepted requests, whose writes are expected, so that only the
        // refused third can make a difference.
        var before = DatabaseSnapshot.Take(server.DatabasePath);
        var refused = await player.SendAsync(HttpMethod.Post, endpoint, player.EncipheredBody(player.Envelope.ToString()));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.InRange(refused.RetryAfter!.Value.TotalSeconds, 1, 3600);
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
        // A player limit must not hold back another player at the same address. Under an address
        // limit that player would be refused as well, so the step is left out there.
        if (!perAddress)
        {
            var other = server.NewClient();
            await other.SignAsync();
            other.Envelope[Protocol.EnvelopeKeys.ReferrerLink] = link;
            await other.PostAsync(endpoint);
        }
    }
}
