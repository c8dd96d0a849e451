using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Ads;

/// <summary>The gift button's cooldown: its label counts down and says "READY!", and clicks go one way or the other.</summary>
public sealed class RewardedAdManagerTests : IDisposable
{
    private const float Frame = 0.25f;

    private readonly CoreScene core = new();
    private readonly List<string> clicks = [];
    private readonly GameManager game;
    private readonly RewardedAdManager button;
    private readonly TextLabel counter;

    public RewardedAdManagerTests()
    {
        GameManager madeGame = null!;
        RewardedAdManager madeButton = null!;
        TextLabel madeCounter = null!;
        core.Scene.Load(() =>
        {
            madeGame = core.Add<GameManager>();
            core.Add<TimeCounter>();
            madeCounter = core.Add<TextLabel>(t => t.Text = "GIFT");
            madeButton = core.Add<RewardedAdManager>(r => r.counter = madeCounter);
        });
        game = madeGame;
        button = madeButton;
        counter = madeCounter;
        button.OnClick.AddWired(() => clicks.Add("click"));
        button.OnCooldown.AddWired(() => clicks.Add("cooldown"));
        core.Frames(1, Frame);
    }

    private void Step(int frames = 1) => core.Frames(frames, Frame);

    [Fact]
    public void ACooldownCountsDownOnTheLabelThenSaysReadyAndClicksFollowIt()
    {
        ClickRaises("click");
        Assert.Equal("GIFT", counter.Text);

        game.RewardedAdCooldown = 90f;
        Step();
        Assert.Equal("01:30", counter.Text);
        ClickRaises("cooldown");

        var seen = new List<string> { counter.Text };
        while (counter.Text != RewardedAdManager.Ready)
        {
            Step();
            seen.Add(counter.Text);
            Assert.True(seen.Count < 400, "the countdown never ended");
        }

        // Every second from 01:30 down to 00:01 is shown, in order, and then the button is ready.
        var seconds = seen.Take(seen.Count - 1).Distinct().ToList();
        Assert.Equal(Enumerable.Range(1, 90).Reverse().Select(s => $"{s / 60:00}:{s % 60:00}"), seconds);
        ClickRaises("click");
    }

    [Fact]
    public void ACooldownSetWhileOneRunsIsIgnoredEvenInTheFrameItEnds()
    {
        game.RewardedAdCooldown = 2f;
        Step();
        game.RewardedAdCooldown = 60f;
        Step(8);
        // The countdown has reached zero in this frame; its name is removed only on the next.
        Assert.Equal(RewardedAdManager.Ready, counter.Text);
        game.RewardedAdCooldown = 60f;
        Step();
        Assert.Equal(RewardedAdManager.Ready, counter.Text);

        game.RewardedAdCooldown = 30f;
        Step();
        Assert.Equal("00:30", counter.Text);
    }

    /// <summary>Sends a click to the button's object and checks which event it raised.</summary>
    private void ClickRaises(string expected)
    {
        clicks.Clear();
        button.SceneObject.SendClicked();
        Assert.Equal([expected], clicks);
    }

    public void Dispose() => core.Dispose();
}
