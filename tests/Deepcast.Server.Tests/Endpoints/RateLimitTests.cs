/*
 * Starts a server with small limits in each test, uses one budget up and checks that the next
 * request gets 429, while requests outside that budget still go through. The budgets cover
 * sign-ins per device and address, refused sign-ins, claims, syncs and referrer reports. Each
 * server counts over a window of one hour, far longer than a test takes. Where a refused request
 * must store nothing, database snapshots from before and after it are compared.
 */
using System.Net;
using Deepcast.Server.Tests.Support;

namespace Deepcast.Server.Tests.Endpoints;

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

        var refused = await device.SendAsync(HttpMethod.Post, "/player/sign", device.EncipheredBody(device.Envelope.ToString()));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        // The wait must be at least a second, as zero would invite an immediate retry, and at most
        // the window of 3600 seconds.
        Assert.InRange(refused.RetryAfter!.Value.TotalSeconds, 1, 3600);
        Assert.Contains("\"success\":false", refused.Body);
        // Another device is not held back by the first one's limit.
        await server.NewClient().SignAsync();
    }

    // Steps of one case: who signs in ("owner", "neighbour" or "newcomer"), with its right secret or a wrong one, from
    // the owner's address "home" (an attacker behind the same router) or "away", and the status expected. The owner
    // and its neighbour signed in from home before. Each device may have 2 sign-ins refused per address, each
    // address 3. A 429 stores nothing.
    public static TheoryData<string, string> RefusedSignInCases => new()
    {
        { "a guesser at the owner's device is held at 429 once that device's refusals at its address are used up",
            "owner wrong home 401, owner wrong home 401, owner wrong home 429, owner wrong home 429" },
        { "the owner with its right secret goes in behind the same address all the same",
            "owner wrong home 401, owner wrong home 401, owner wrong home 429, owner right home 200, owner wrong home 429" },
        { "another device behind the address is not held back by the owner's device's refusals",
            "owner wrong home 401, owner wrong home 401, neighbour wrong home 401, neighbour right home 200" },
        { "the owner's device from another address has refusals of its own",
            "owner wrong home 401, owner wrong home 401, owner wrong away 401, owner wrong away 401, owner wrong away 429" },
        { "once the address's refusals are used up, any wrong secret from it gets 429 and right ones and new devices go in",
            "owner wrong home 401, owner wrong home 401, neighbour wrong home 401, neighbour wrong home 429, " +
            "neighbour right home 200, owner right home 200, newcomer right home 200, neighbour wrong away 401" },
    };

    /// <summary>
    /// Plays the steps in order against one server and notes each with the status it really got. In
    /// the last case two refusals of the owner and one of the neighbour fill the address's three,
    /// so the neighbour's second wrong secret gets 429 although its device has just one refusal.
    /// The same secret from "away" gets 401, as that address has a count of its own.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedSignInCases))]
    public async Task Refused_sign_ins_are_counted_per_device_and_address_and_never_hold_back_a_right_secret(string because, string steps)
    {
        // The test's requests come from the local machine. Naming that address as a trusted proxy
        // lets ForwardedFor decide which address a request counts under; without it "home" and
        // "away" would be the same.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:RateLimits:RefusedSignInsPerDevice"] = "2",
            ["Deepcast:RateLimits:RefusedSignInsPerAddress"] = "3",
            ["Deepcast:RateLimits:Window"] = "01:00:00",
            ["Deepcast:TrustedProxies:0"] = "127.0.0.1",
        });
        var addresses = new Dictionary<string, string> { ["home"] = "198.51.100.1", ["away"] = "203.0.113.7" };
        var devices = new Dictionary<string, GameClient> { ["owner"] = server.NewClient(), ["neighbour"] = server.NewClient() };
        // Both devices sign in once with their own secrets, so that the server knows them and a
        // wrong secret in a later step is refused, not taken for a new device.
        foreach (var device in devices.Values)
        {
            device.ForwardedFor = addresses["home"];
            await device.SignAsync();
        }
        // The newcomer does not sign in here, so its step is the first sign-in of an unknown
        // device.
        devices["newcomer"] = server.NewClient();

        var seen = new List<string>();
        foreach (var step in steps.Split(", "))
        {
            // The fourth word of a step, the expected status, is not read here; it counts only in
            // the comparison of the whole text at the end.
            var (who, secret, from) = (step.Split(' ')[0], step.Split(' ')[1], step.Split(' ')[2]);
            // "right" makes another client for the same device with its secret. "wrong" takes over
            // just the device id and is given a different secret on the next line.
            var client = secret == "right" ? server.SameDevice(devices[who]) : server.NewClient(devices[who].DeviceId);
            if (secret == "wrong") client.DeviceSecret = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
            client.ForwardedFor = addresses[from];
            // Taken before each step, because it is not known until the answer whether the step
            // ends in a 429.
            var before = DatabaseSnapshot.Take(server.DatabasePath);
            var answer = await client.SendAsync(HttpMethod.Post, "/player/sign", client.EncipheredBody(client.Envelope.ToString()));
            seen.Add($"{who} {secret} {from} {(int)answer.Status}");
            if (answer.Status == HttpStatusCode.TooManyRequests)
            {
                Assert.InRange(answer.RetryAfter!.Value.TotalSeconds, 1, 3600);
                Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
            }
        }
        // Comparing the complete run as one text makes a failure show each status that was given,
        // not just the first that differs.
        Assert.True(steps == string.Join(", ", seen), $"{because}: expected {steps}, got {string.Join(", ", seen)}");
    }

    [Fact]
    public async Task Refused_sign_ins_never_use_up_the_owners_own_sign_ins()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:RateLimits:SignInsPerPlayer"] = "2",
            ["Deepcast:RateLimits:RefusedSignInsPerDevice"] = "0",
            ["Deepcast:RateLimits:RefusedSignInsPerAddress"] = "0",
            ["Deepcast:RateLimits:Window"] = "01:00:00",
        });
        var owner = server.NewClient();
        await owner.SignAsync();
        var attacker = server.NewClient(owner.DeviceId);
        attacker.DeviceSecret = "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA";
        // 0 switches the refused budgets off: every bad sign-in is refused for its secret.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(HttpStatusCode.Unauthorized,
                (await attacker.SendAsync(HttpMethod.Post, "/player/sign", attacker.EncipheredBody(attacker.Envelope.ToString()))).Status);
        }

        // The owner still has every sign-in the settings give a device, and no more.
        var again = server.SameDevice(owner);
        // This is the second of the device's two sign-ins. Had even one of the five refusals been
        // counted against the device, it would get 429 here instead of the request after it.
        await again.SignAsync();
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
        // Three different devices use up the address's budget of 3. The fourth is refused although
        // it has no sign-in of its own yet, so the address must be what is counted.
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
        // No friend has joined through this player, so neither claim can pay anything, yet both
        // count towards the limit of 2.
        await player.ClaimAsync("invite-1");
        await player.ClaimAsync("invite-1");
        var refused = await player.SendAsync(HttpMethod.Post, "/referrals/claim", player.EncipheredBody(player.Envelope.ToString()));
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.NotNull(refused.RetryAfter);
    }

    /// <summary>
    /// Pairs each limit's setting with an endpoint it governs; the ending of the name tells the
    /// test whether players or addresses are counted.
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
        // The referrer supplies the link and, for the address limits, also serves as the second
        // player.
        var referrer = server.NewClient();
        var link = (string)(await referrer.SignAsync())["referral_link"]!;
        var player = server.NewClient();
        await player.SignAsync();
        player.Envelope[Deepcast.Protocol.EnvelopeKeys.Prefs] = "{\"money\":\"5\"}";
        player.Envelope[Deepcast.Protocol.EnvelopeKeys.ReferrerLink] = link;
        // A report of one's own link is not accepted, but the request still has to count: with a
        // limit of 2, this one and the player's first use up the address's budget.
        referrer.Envelope[Deepcast.Protocol.EnvelopeKeys.ReferrerLink] = link;
        var perAddress = limit.EndsWith("PerAddress", StringComparison.Ordinal);

        // Over an address limit, the requests of several players add up; over a player limit, one player's do.
        await (perAddress ? referrer : player).PostAsync(endpoint);
        await player.PostAsync(endpoint);
        // Taken after the two allowed requests, so any difference can come only from the refused
        // one.
        var before = DatabaseSnapshot.Take(server.DatabasePath);
        var refused = await player.SendAsync(HttpMethod.Post, endpoint, player.EncipheredBody(player.Envelope.ToString()));

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.Status);
        Assert.InRange(refused.RetryAfter!.Value.TotalSeconds, 1, 3600);
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
        if (!perAddress)
        {
            // Under a player limit, someone else at the same address must still get through. Under
            // an address limit that request would be refused too, so the check is left out there.
            var other = server.NewClient();
            await other.SignAsync();
            other.Envelope[Deepcast.Protocol.EnvelopeKeys.ReferrerLink] = link;
            await other.PostAsync(endpoint);
        }
    }
}
