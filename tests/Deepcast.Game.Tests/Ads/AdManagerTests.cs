/*
 * Tests when AdManager shows an ad and when it pays out a reward. The constructor loads a scene
 * holding a recording SDK, the mediation handler and the manager, and reports the SDK as
 * initialized. Tests then mark ad units as ready, call the manager, and read the SDK's recorded
 * calls, the toasts or a reward counter. The SDK never finishes a video by itself; tests report
 * its stages by hand.
 */
using Deepcast.Engine.Chance;
using Deepcast.Game.Ads;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Ads;

/// <summary>The ad policy over the adapter and a recording SDK: the interstitial chance, rewarded requests and their completion.</summary>
public sealed class AdManagerTests : IDisposable
{
    private const int Seed = 11;

    private readonly CoreScene core = new(Seed);
    private readonly List<string> toasts = [];
    private readonly RecordingAdSdk sdk;
    private readonly AdManager ads;

    public AdManagerTests()
    {
        // The readonly fields cannot be assigned inside the lambda, so locals carry the components
        // out of the load.
        RecordingAdSdk madeSdk = null!;
        AdManager madeAds = null!;
        core.Scene.Load(() =>
        {
            var holder = core.Scene.CreateObject("Ads");
            madeSdk = holder.AddComponent<RecordingAdSdk>();
            holder.AddComponent<AdMediationHandler>(h =>
            {
                h.interstitialAdUnits = ["I1"];
                h.rewardedVideoAdUnits = ["V1"];
            });
            madeAds = core.Add<AdManager>(a => a.toast = toasts.Add);
        });
        sdk = madeSdk;
        ads = madeAds;
        // One frame runs before initialization is reported and one after it, so both sides can
        // react. Clearing the calls then drops what start-up recorded, letting tests compare the
        // whole list.
        core.Frames(1);
        sdk.ReportInitialized("I1");
        core.Frames(1);
        sdk.Calls.Clear();
    }

    private int Shown() => sdk.Calls.Count(c => c == "show interstitial I1");

    [Theory]
    [InlineData(-0.5f)]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    [InlineData(2f)]
    public void AnInterstitialIsShownExactlyWhenTheDrawIsNotAboveTheChance(float chance)
    {
        sdk.ReadyInterstitials.Add("I1");
        // The scene's chance is seeded: a twin source draws the same numbers.
        var twin = new RandomSource(Seed);
        var expected = 0;
        for (var i = 0; i < 300; i++)
        {
            // The twin stays in step only while the manager takes exactly one draw per call. The
            // comparison includes equality, so with a chance of 0 a draw of exactly 0 would still
            // show an ad; that is why only negative chances are asserted to give none.
            if (twin.Value <= chance)
                expected++;
            ads.ShowInterstitialAd(chance);
        }

        Assert.Equal(expected, Shown());
        if (chance >= 1f)
            Assert.Equal(300, expected);
        if (chance < 0f)
            Assert.Equal(0, expected);
    }

    [Fact]
    public void TheSettingsChanceShowsAboutThreeInTen()
    {
        sdk.ReadyInterstitials.Add("I1");
        ads.ChanceToShowInterstitialAd = 0.3f;
        for (var i = 0; i < 1000; i++)
            ads.ShowInterstitialAd();
        // The expected count is 1000 × 0.3 = 300, with 60 allowed either way; the fixed seed makes
        // the result repeatable.
        Assert.InRange(Shown(), 240, 360);
    }

    [Fact]
    public void WithNoInterstitialReadyNothingIsShownAndNothingSaid()
    {
        ads.ShowInterstitialAd(1f);
        Assert.Equal(0, Shown());
        Assert.Empty(toasts);
    }

    [Fact]
    public void WithNoVideoReadyTheToastIsShownOnceAndTheRewardWaits()
    {
        var rewarded = 0;
        ads.OnCompleteRewardedAd.Add(() => rewarded++);

        ads.ShowRewardedAd("7");
        // Further frames would reveal a toast that repeats or a reward that arrives late.
        core.Frames(5);

        Assert.Equal([AdManager.VideoNotReady], toasts);
        Assert.DoesNotContain(sdk.Calls, c => c.StartsWith("show", StringComparison.Ordinal));
        Assert.Equal(0, rewarded);
        // The listener must stay registered, so that a later video can still pay out.
        Assert.Equal(1, ads.OnCompleteRewardedAd.AddedCount);
    }

    [Fact]
    public void AReadyVideoIsShownWithTheDataAndOnlyItsClosingCompletesTheRewardedAd()
    {
        sdk.ReadyVideos.Add("V1");
        var rewarded = 0;
        ads.OnCompleteRewardedAd.Add(() => rewarded++);

        ads.ShowRewardedAd("7");
        Assert.Empty(toasts);
        Assert.Equal(["show video V1 with 7"], sdk.Calls);
        sdk.ReportVideo("shown", "V1");
        sdk.ReportVideo("reward", "V1");
        // Neither the start of the video nor the SDK's own reward report may pay out; the count
        // rises only on closing.
        Assert.Equal(0, rewarded);
        sdk.ReportVideo("closed", "V1");
        Assert.Equal(1, rewarded);
    }

    /// <summary>
    /// xUnit calls this after each test, which releases the scene made for it.
    /// </summary>
    public void Dispose() => core.Dispose();
}
