/*
 * Exercises the referral endpoints over a running test server: a referrer signs in and gets a
 * link, friends report that link and make a throw, and the referrer claims milestones paid in
 * diamonds. xUnit builds a new class instance for each test case, so InitializeAsync and
 * DisposeAsync give each case its own server and players. The order within a test matters, because
 * a friend adds to the total only after both reporting the link and throwing, and a claim takes
 * its requirement off that total. The private helpers at the end wrap these steps, so the tests
 * read as sequences of sign-ins, reports, throws and claims.
 */
using Deepcast.Server.Configuration;
using Deepcast.Server.Referrals;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class ReferralTests : IAsyncLifetime
{
    /// <summary>
    /// The whole milestone list of the test server, as flattened configuration keys where 0 and 1
    /// are list positions. The figures are used by the tests below: requirements of 2 and 5 take
    /// seven friends to claim both, and the amounts of 20 and 1500 add up to 1520 diamonds.
    /// </summary>
    private static readonly Dictionary<string, string?> Rewards = new()
    {
        ["Deepcast:ReferralRewards:0:Id"] = "two",
        ["Deepcast:ReferralRewards:0:Requirement"] = "2",
        ["Deepcast:ReferralRewards:0:Amount"] = "20",
        ["Deepcast:ReferralRewards:1:Id"] = "five",
        ["Deepcast:ReferralRewards:1:Requirement"] = "5",
        ["Deepcast:ReferralRewards:1:Amount"] = "1500",
    };

    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before the test body runs, so tests can use it
    /// without a null check.
    /// </summary>
    private TestServer server = null!;

    /// <summary>
    /// The rewards are merged with the settings that let a friend count from its first throw.
    /// ToDictionary throws on a duplicate key, so the two sets must not share one.
    /// </summary>
    public async Task InitializeAsync() =>
        server = await TestServer.StartAsync(Rewards.Concat(TestServer.FriendsCountFromFirstThrow).ToDictionary());

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_new_player_has_no_referrals_and_every_milestone_open()
    {
        var player = server.NewClient();
        await player.SignAsync();

        var data = (JObject)(await player.GetReferralsAsync())["data"]!;

        Assert.Equal(0, (int)data["total_referrals"]!);
        // Each reward is flattened to id/requirement/amount/claimed, which checks all four values
        // and the configured order in one comparison. A JSON false is formatted as "False" here.
        Assert.Equal(
            ["two/2/20/False", "five/5/1500/False"],
            data["rewards"]!.Select(r => $"{r["_id"]}/{r["requirement"]}/{r["amount"]}/{r["claimed"]}"));
    }

    [Fact]
    public async Task Friends_count_once_each_and_a_claim_pays_once_and_uses_up_its_requirement()
    {
        var (referrer, link) = await SignedInAsync();
        await InviteAsync(link, 3);
        // Three friends are enough for "two" but not for "five", so the next claim has to be
        // refused for lack of friends.
        Assert.Equal(3, await TotalAsync(referrer));

        var tooEarly = await referrer.ClaimAsync("five");
        Assert.False((bool)tooEarly["success"]!);

        var paid = await referrer.ClaimAsync("two");
        Assert.True((bool)paid["success"]!);
        Assert.Equal("20", (string)paid["data"]!["amount"]!);
        // The paid claim used up two of the three friends, which leaves one.
        Assert.Equal(1, await TotalAsync(referrer));

        var again = await referrer.ClaimAsync("two");
        Assert.False((bool)again["success"]!);
        // A refused claim must take nothing, so the friend left over is still there for the next
        // milestone.
        Assert.Equal(1, await TotalAsync(referrer));
        var rewards = (JArray)(await referrer.GetReferralsAsync())["data"]!["rewards"]!;
        Assert.True((bool)rewards.Single(r => (string)r["_id"]! == "two")["claimed"]!);

        // One friend left over plus four new ones is exactly the five that "five" requires, so the
        // claim succeeds and brings the total down to 0.
        await InviteAsync(link, 4);
        Assert.True((bool)(await referrer.ClaimAsync("five"))["success"]!);
        Assert.Equal(0, await TotalAsync(referrer));
        // Signing in again as the same device reads the balance from the server: 20 + 1500 = 1520,
        // which also shows that the refused claims paid nothing.
        Assert.Equal("1520", (string)(await server.SameDevice(referrer).SignAsync())["prefs"]!["diamonds"]!);
    }

    [Fact]
    public async Task A_player_is_referred_at_most_once_and_never_by_itself()
    {
        var (first, firstLink) = await SignedInAsync();
        var (second, secondLink) = await SignedInAsync();
        var (friend, _) = await SignedInAsync();

        Assert.False((bool)(await first.SendReferrerAsync(firstLink))["success"]!);
        Assert.True((bool)(await friend.SendReferrerAsync(firstLink))["success"]!);
        // The game reports the same link again at every sign-in: that stays a success and counts once.
        Assert.True((bool)(await friend.SendReferrerAsync(firstLink))["success"]!);
        // The friend already belongs to the first player, so another player's link is refused
        // instead of moving it over.
        Assert.False((bool)(await friend.SendReferrerAsync(secondLink))["success"]!);
        // Without this throw the friend would not count yet, and the total of 1 below could not
        // show that two reports of one link count once.
        await ThrowAsync(friend);

        Assert.Equal(1, await TotalAsync(first));
        Assert.Equal(0, await TotalAsync(second));
        Assert.Equal(0, await TotalAsync(friend));
    }

    /// <summary>
    /// One case is a full link and the other a bare code, so both forms of input reach the same
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("https://play.example/r/UNKNOWNCODE1")]
    [InlineData("unknowncode2")]
    public async Task An_unknown_link_is_refused_without_an_error_status(string link)
    {
        var (player, _) = await SignedInAsync();
        var answer = await player.SendReferrerAsync(link);
        Assert.False((bool)answer["success"]!);
        Assert.Equal("no player has this referral link", (string)answer["error"]!);
    }

    [Fact]
    public async Task An_unknown_reward_is_refused_without_an_error_status_and_pays_nothing()
    {
        var (player, _) = await SignedInAsync();
        // Taken after the sign-in, so that the player's own rows are in both snapshots and the
        // claim is the only request between them.
        var before = DatabaseSnapshot.Take(server.DatabasePath);

        var answer = await player.ClaimAsync("nothing");

        Assert.False((bool)answer["success"]!);
        Assert.Equal("no referral reward has this id", (string)answer["error"]!);
        Assert.Equal(before, DatabaseSnapshot.Take(server.DatabasePath));
    }

    [Fact]
    public async Task The_code_is_found_in_a_link_on_any_host_and_in_any_letter_case()
    {
        var (referrer, link) = await SignedInAsync();
        // The code is what follows the last slash of the link. The test then puts it in upper case
        // behind another host, a longer path and a query string, and it must still lead to the
        // same referrer.
        var code = link[(link.LastIndexOf('/') + 1)..];
        var (friend, _) = await SignedInAsync();
        Assert.True((bool)(await friend.SendReferrerAsync($"https://other.example/game/r/{code.ToUpperInvariant()}?utm=x"))["success"]!);
        await ThrowAsync(friend);
        Assert.Equal(1, await TotalAsync(referrer));
    }

    [Fact]
    public async Task A_friend_counts_toward_milestones_only_once_it_has_made_a_throw()
    {
        var (referrer, link) = await SignedInAsync();
        var friends = new List<GameClient>();
        // Two friends match the requirement of "two", so the claim turns from refused to paid
        // purely through their throws.
        for (var i = 0; i < 2; i++)
        {
            var (friend, _) = await SignedInAsync();
            Assert.True((bool)(await friend.SendReferrerAsync(link))["success"]!);
            // The game writes its restored values straight back after signing in: no throw in that.
            await friend.SyncAsync(("money", "0"), ("energy", "10"), ("hookLevel", "1"));
            friends.Add(friend);
        }
        Assert.Equal(0, await TotalAsync(referrer));
        // Both friends have reported the link, yet the total is still 0, so the milestone cannot
        // be claimed.
        Assert.False((bool)(await referrer.ClaimAsync("two"))["success"]!);

        await ThrowAsync(friends[0]);
        Assert.Equal(1, await TotalAsync(referrer));
        await ThrowAsync(friends[1]);
        // Energy refilled to the cap later does not take a played friend back.
        await friends[1].SyncAsync(("energy", "10"));
        Assert.Equal(2, await TotalAsync(referrer));
        Assert.True((bool)(await referrer.ClaimAsync("two"))["success"]!);
    }

    [Fact]
    public async Task A_referral_that_would_close_a_circle_is_refused()
    {
        var (a, linkA) = await SignedInAsync();
        var (b, linkB) = await SignedInAsync();
        var (c, linkC) = await SignedInAsync();
        // Builds the chain a referred by b, b referred by c. While it grows, b may not take a's
        // link (a circle of two), and c may take neither a's link (a circle of three) nor b's.
        Assert.True((bool)(await a.SendReferrerAsync(linkB))["success"]!);
        await AssertCircleRefusedAsync(b, linkA);
        Assert.True((bool)(await b.SendReferrerAsync(linkC))["success"]!);
        await AssertCircleRefusedAsync(c, linkA);
        await AssertCircleRefusedAsync(c, linkB);

        // The refusals are also checked in the store: c must have no referrer, and a must have
        // gained no referred player from the attempts of b and c.
        Assert.Null((await server.Store.FindPlayerByDeviceIdAsync(c.DeviceId))!.ReferrerId);
        Assert.Equal(0, (await server.Store.GetReferralSummaryAsync((await server.Store.FindPlayerByDeviceIdAsync(a.DeviceId))!.Id, ReferralPolicy.Of(new DeepcastOptions()))).ReferredCount);
    }

    /// <summary>
    /// Expects the same error text whether the link's owner was referred by the player directly or
    /// through others in between.
    /// </summary>
    private static async Task AssertCircleRefusedAsync(GameClient player, string link)
    {
        var answer = await player.SendReferrerAsync(link);
        Assert.False((bool)answer["success"]!);
        Assert.Equal("the link's owner was referred by this player", (string)answer["error"]!);
    }

    /// <summary>
    /// Signs in a new device and returns its client with its own referral link. Each call makes
    /// another player, so callers that need only a friend discard the link.
    /// </summary>
    private async Task<(GameClient Client, string Link)> SignedInAsync()
    {
        var client = server.NewClient();
        var answer = await client.SignAsync();
        return (client, (string)answer["referral_link"]!);
    }

    /// <summary>
    /// Adds new friends who both report the link and throw, so each one raises the referrer's total
    /// by one under this server's settings.
    /// </summary>
    private async Task InviteAsync(string link, int friends)
    {
        for (var i = 0; i < friends; i++)
        {
            var (friend, _) = await SignedInAsync();
            Assert.True((bool)(await friend.SendReferrerAsync(link))["success"]!);
            await ThrowAsync(friend);
        }
    }

    // A throw takes one energy from the cap of 10 a new player starts with.
    private static Task<JObject> ThrowAsync(GameClient friend) => friend.SyncAsync(("energy", "9"));

    /// <summary>
    /// Asks the server for the total each time, so it reflects friends already used up by claims.
    /// </summary>
    private static async Task<int> TotalAsync(GameClient client) => (int)(await client.GetReferralsAsync())["data"]!["total_referrals"]!;
}
