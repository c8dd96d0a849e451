using System.Globalization;
using Deepcast.Protocol;
using Deepcast.Server.Tests.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests.Endpoints;

/// <summary>
/// The server's own referral settings against a farm of devices run by one client: devices that sign in, report a
/// link and make one throw are not counted; the same devices playing five throws over three minutes, as a friend does
/// in a first session, are; and what they earn their referrer is paid over days, not at once.
/// </summary>
public sealed class ReferralFarmingTests
{
    private const int Puppets = 19;

    [Fact]
    public async Task Devices_that_barely_play_earn_nothing_friends_who_play_count_and_a_referrer_is_paid_at_most_the_daily_cap()
    {
        var clock = new ManualClock(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            // One client drives every device from one address.
            ["Deepcast:RateLimits:ReferrersPerAddress"] = "0",
        }, clock);
        var referrer = server.NewClient();
        var link = (string)(await referrer.SignAsync())["referral_link"]!;

        // Three requests each: sign in, report the link, one throw.
        var puppets = new List<GameClient>();
        for (var i = 0; i < Puppets; i++)
        {
            var puppet = server.NewClient();
            await puppet.SignAsync();
            Assert.True((bool)(await puppet.SendReferrerAsync(link))["success"]!);
            await ThrowAsync(puppet, energy: 9);
            puppets.Add(puppet);
        }
        Assert.Equal(0, await TotalAsync(referrer));
        Assert.All(await ClaimAllAsync(referrer), answer => Assert.False((bool)answer["success"]!));

        // Four more throws over the next three minutes each: now they play as friends do.
        for (var throws = 1; throws <= 4; throws++)
        {
            clock.Advance(TimeSpan.FromSeconds(45));
            foreach (var puppet in puppets) await ThrowAsync(puppet, energy: 9 - throws);
            Assert.Equal(throws == 4 ? Puppets : 0, await TotalAsync(referrer));
        }

        // 10 + 40 + 80 diamonds today; the 200 of the last milestone would pass the 200 a day.
        var today = await ClaimAllAsync(referrer);
        Assert.Equal([true, true, true, false], today.Select(a => (bool)a["success"]!));
        Assert.Equal("the referral rewards of a day are paid, try again tomorrow", (string)today[3]["error"]!);
        Assert.Equal("130", await DiamondsAsync(referrer));

        clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await referrer.ClaimAsync("invite-10");
        Assert.Equal("200", (string)tomorrow["data"]!["amount"]!);
        Assert.Equal("330", await DiamondsAsync(referrer));
    }

    private static Task<JObject> ThrowAsync(GameClient player, int energy) => player.SyncAsync((PrefsKeys.Energy, energy.ToString(CultureInfo.InvariantCulture)));

    private static async Task<List<JObject>> ClaimAllAsync(GameClient referrer)
    {
        var answers = new List<JObject>();
        foreach (var id in new[] { "invite-1", "invite-3", "invite-5", "invite-10" }) answers.Add(await referrer.ClaimAsync(id));
        return answers;
    }

    private static async Task<int> TotalAsync(GameClient client) => (int)(await client.GetReferralsAsync())["data"]!["total_referrals"]!;

    // Signed in again, the referrer keeps its new token.
    private static async Task<string> DiamondsAsync(GameClient client) => (string)(await client.SignAsync())[EnvelopeKeys.Prefs]![PrefsKeys.Diamonds]!;
}
