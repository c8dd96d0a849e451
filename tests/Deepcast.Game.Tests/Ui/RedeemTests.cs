/*
 * Builds a SceneWorld from the default settings with a small redeem table put in, then follows the
 * amount as the progress bar fills again and again. A full bar adds one step; generation stops
 * once the amount has reached or passed the cap and starts again after a press has paid it out.
 * NextStep is the shared stopwatch: it runs frames up to the next change and adds their length to
 * the caller's time.
 */
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Scene;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The redeem panel in the real HUD: the amount builds up by steps to its cap and a press pays it out.</summary>
public sealed class RedeemTests : IDisposable
{
    private readonly SceneWorld world;
    private readonly GameManager game;

    public RedeemTests()
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        // With these numbers a bar takes 5 seconds and adds 30. At 90 the amount is still under
        // 100, so one more step follows and it ends at 120 after 20 seconds.
        document["settings"]!["redeem"] = JObject.Parse("""{ "max": "100", "generate": "30", "duration": 5 }""");
        world = new SceneWorld(settings: document.ToString());
        // Taken only after the world exists, since the instance belongs to it.
        game = GameManager.Instance;
    }

    private Button RedeemButton => world.Game.Hud.Redeem.SceneObject.GetComponent<Button>()!;

    /// <summary>Runs until the redeem amount changes and returns the game time at that frame.</summary>
    private float NextStep(ref float time)
    {
        // The limit of 7 seconds is longer than one bar of 5 but shorter than two, so a skipped
        // step is noticed.
        var before = game.Redeem;
        var frames = world.RunUntil(() => game.Redeem != before, 7f);
        time += frames * SceneWorld.FrameSeconds;
        return time;
    }

    [Fact]
    public void TheAmountGrowsByOneStepPerFullBarUntilItPassesTheCapAndThePanelRedrawsEachStep()
    {
        var time = 0f;
        var steps = new List<(float Time, string Text)>();
        for (var i = 0; i < 4; i++)
        {
            var at = NextStep(ref time);
            steps.Add((at, world.Game.Hud.Redeem.priceText!.Text));
        }

        Assert.Equal(["30", "60", "90", "120"], steps.Select(s => s.Text));
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(5f * (i + 1), steps[i].Time, 0.1f);
        }

        Assert.True(RedeemButton.Interactable);
        // The loop may take a few frames to end after its last step, so it gets half a second.
        world.RunUntil(() => !world.Game.Hud.Redeem.IsGenerating, 0.5f);
        // At sixty frames a second this is six seconds, longer than a bar, so a loop still running
        // would have added to the 120.
        world.Scene.RunFrames(60 * 6);
        Assert.Equal(120.0, game.Redeem.ToDouble());
        Assert.Equal(1f, world.Game.Hud.RedeemProgress.progress!.FillAmount);
    }

    [Fact]
    public void ASecondStartWhileTheLoopRunsAddsNoSecondLoop()
    {
        var time = 0f;
        NextStep(ref time);
        // Called twice in the middle of generation. A second loop would add its own 30 and push
        // the amount over 60 or bring the next step early.
        world.Game.Hud.Redeem.UpdateStackedMoney();
        world.Game.Hud.Redeem.UpdateStackedMoney();
        NextStep(ref time);

        Assert.Equal(60.0, game.Redeem.ToDouble());
        Assert.Equal(10f, time, 0.1f);
    }

    [Fact]
    public void APressPaysTheAmountOutDisablesTheButtonAndGenerationStartsAgain()
    {
        world.RunUntil(() => game.Redeem.ToDouble() >= 120, 25f);
        Assert.False(world.Game.Hud.Redeem.IsGenerating);
        Assert.True(RedeemButton.Interactable);
        var money = game.Money.ToDouble();

        world.Click(RedeemButton.SceneObject);

        // The whole 120 is paid, including the part above the cap of 100.
        Assert.Equal(money + 120, game.Money.ToDouble());
        Assert.Equal(0.0, game.Redeem.ToDouble());
        Assert.False(RedeemButton.Interactable);
        Assert.True(world.Game.Hud.Redeem.IsGenerating);
        var time = 0f;
        NextStep(ref time);
        Assert.Equal(30.0, game.Redeem.ToDouble());
        Assert.True(RedeemButton.Interactable);
    }

    [Fact]
    public void AnAmountRestoredAboveTheCapStartsNothingAndCanBeRedeemed()
    {
        world.Frame();
        // Generation is allowed to finish first, so the 500 is set while no loop is running that
        // could add to it.
        world.RunUntil(() => !world.Game.Hud.Redeem.IsGenerating, 25f);
        game.Redeem = new BigAmount(500);

        world.Scene.RunFrames(60 * 6);

        Assert.False(world.Game.Hud.Redeem.IsGenerating);
        Assert.Equal(500.0, game.Redeem.ToDouble());
        Assert.True(RedeemButton.Interactable);
    }

    public void Dispose() => world.Dispose();
}
