using Deepcast.Balance.Play;
using Deepcast.Platform.Desktop;
using Deepcast.Server.Referrals;
using Microsoft.Extensions.DependencyInjection;

namespace Deepcast.Balance.Tests;

public sealed class ReferralTests
{
    /// <summary>
    /// Friends brought through the player's link play a sitting each and count under the server's rule; the
    /// player claims on the referral screen what they light up, and its referral income is what the server's
    /// milestones it was paid are worth, every milestone the friends reach paid and none beyond them.
    /// </summary>
    [Fact]
    public async Task APlayerWhoseFriendsQualifyEarnsTheRewardsOfTheMilestonesItClaims()
    {
        await using var server = await LabServer.StartAsync(null, "shipped");
        // Four friends after the first of quarter-hour sittings: they reach the first two default milestones.
        var style = PlayStyle.Named("engaged")! with { SessionMinutes = 15, Friends = 4, FriendsWithinDays = 0.5f };
        using var http = new HttpClientService();

        var run = new SimulatedPlayer(0, 7, style, server, http, Sitting.DrawArt()).Play(1);

        var milestones = server.Services.GetRequiredService<ReferralRewards>().All;
        var paid = run.ReferralClaims.Select(id => milestones.Single(m => m.Id == id)).ToList();
        Assert.Equal(4, run.FriendsBrought);
        Assert.NotEmpty(paid);
        Assert.Equal(paid.Sum(m => m.Amount), run.Last.IncomeReferrals);
        Assert.Equal(run.ReferralClaims.Distinct(), run.ReferralClaims);
        var left = run.FriendsBrought - paid.Sum(m => m.Requirement);
        Assert.InRange(left, 0, run.FriendsBrought);
        Assert.All(milestones.Except(paid), m => Assert.True(m.Requirement > left, $"{m.Id} was reachable with {left} friends left but not claimed"));
        Assert.True(run.Last.Diamonds >= run.Last.IncomeReferrals, $"diamonds {run.Last.Diamonds} below the referral income {run.Last.IncomeReferrals}");
    }
}
