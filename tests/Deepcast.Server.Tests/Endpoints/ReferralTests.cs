using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Tests;

public sealed class ReferralTests : IAsyncLifetime
{
    private static readonly Dictionary<string, string?> Rewards = new()
    {
        ["Deepcast:ReferralRewards:0:Id"] = "two",
        ["Deepcast:ReferralRewards:0:Requirement"] = "2",
        ["Deepcast:ReferralRewards:0:Amount"] = "20",
        ["Deepcast:ReferralRewards:1:Id"] = "five",
        ["Deepcast:ReferralRewards:1:Requirement"] = "5",
        ["Deepcast:ReferralRewards:1:Amount"] = "1500",
    };

    private TestServer server = null!;

    public async Task InitializeAsync() => server = await TestServer.StartAsync(Rewards);

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task A_new_player_has_no_referrals_and_every_milestone_open()
    {
        var player = server.NewClient();
        await player.SignAsync();

        var data = (JObject)(await player.GetReferralsAsync())["data"]!;

        Assert.Equal(0, (int)data["total_referrals"]!);
        Assert.Equal(
            ["two/2/20/False", "five/5/1500/False"],
            data["rewards"]!.Select(r => $"{r["_id"]}/{r["requirement"]}/{r["amount"]}/{r["claimed"]}"));
    }

    [Fact]
    public async Task Friends_count_once_each_and_a_claim_pays_once_and_uses_up_its_requirement()
    {
        var (referrer, link) = await SignedInAsync();
        await InviteAsync(link, 3);
        Assert.Equal(3, await TotalAsync(referrer));

        var tooEarly = await referrer.ClaimAsync("five");
        Assert.False((bool)tooEarly["success"]!);

        var paid = await referrer.ClaimAsync("two");
        Assert.True((bool)paid["success"]!);
        Assert.Equal("20", (string)paid["data"]!["amount"]!);
        Assert.Equal(1, await TotalAsync(referrer));

        var again = await referrer.ClaimAsync("two");
        Assert.False((bool)again["success"]!);
        Assert.Equal(1, await TotalAsync(referrer));
        var rewards = (JArray)(await referrer.GetReferralsAsync())["data"]!["rewards"]!;
        Assert.True((bool)rewards.Single(r => (string)r["_id"]! == "two")["claimed"]!);

        await InviteAsync(link, 4);
        Assert.True((bool)(await referrer.ClaimAsync("five"))["success"]!);
        Assert.Equal(0, await TotalAsync(referrer));
        Assert.Equal("1520", (string)(await server.NewClient(referrer.DeviceId).SignAsync())["prefs"]!["diamonds"]!);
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
        Assert.False((bool)(await friend.SendReferrerAsync(secondLink))["success"]!);

        Assert.Equal(1, await TotalAsync(first));
        Assert.Equal(0, await TotalAsync(second));
        Assert.Equal(0, await TotalAsync(friend));
    }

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
    public async Task The_code_is_found_in_a_link_on_any_host_and_in_any_letter_case()
    {
        var (referrer, link) = await SignedInAsync();
        var code = link[(link.LastIndexOf('/') + 1)..];
        var (friend, _) = await SignedInAsync();
        Assert.True((bool)(await friend.SendReferrerAsync($"https://other.example/game/r/{code.ToUpperInvariant()}?utm=x"))["success"]!);
        Assert.Equal(1, await TotalAsync(referrer));
    }

    [Fact]
    public async Task Claims_racing_each_other_pay_once()
    {
        var (referrer, link) = await SignedInAsync();
        await InviteAsync(link, 2);

        referrer.Envelope[Deepcast.Protocol.EnvelopeKeys.RewardId] = "two";
        var answers = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => referrer.PostAsync("/referrals/claim"))));

        Assert.Single(answers, a => (bool)a["success"]!);
        Assert.Equal("20", (string)(await server.NewClient(referrer.DeviceId).SignAsync())["prefs"]!["diamonds"]!);
    }

    private async Task<(GameClient Client, string Link)> SignedInAsync()
    {
        var client = server.NewClient();
        var answer = await client.SignAsync();
        return (client, (string)answer["referral_link"]!);
    }

    private async Task InviteAsync(string link, int friends)
    {
        for (var i = 0; i < friends; i++)
        {
            var (friend, _) = await SignedInAsync();
            Assert.True((bool)(await friend.SendReferrerAsync(link))["success"]!);
        }
    }

    private static async Task<int> TotalAsync(GameClient client) => (int)(await client.GetReferralsAsync())["data"]!["total_referrals"]!;
}
