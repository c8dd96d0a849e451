using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

/// <summary>The meter's line: how to cast, or, without energy, when the next energy comes.</summary>
public sealed class MeterHintTests : IDisposable
{
    private readonly SceneWorld world = new();

    private TextLabel Hint => world.Game.Meter.GetComponentInChildren<MeterHint>()!.label!;

    [Fact]
    public void Without_energy_the_meter_counts_down_to_the_next_energy_and_asks_for_a_cast_once_it_came()
    {
        world.Frame();
        Assert.Equal(MeterHint.CastText, Hint.Text);
        var game = GameManager.Instance;
        var refill = game.EnergyCoolDown;
        Assert.True(refill > 3f, $"a refill of {refill} s is too short for this test");

        game.Energy = 0;
        world.Frame();
        world.Frame();
        Assert.Equal(MeterHint.NextEnergyText + Countdown(refill), Hint.Text);

        // Two seconds on, two seconds less.
        for (var i = 0; i * SceneWorld.FrameSeconds < 2f; i++)
            world.Frame();
        Assert.Equal(MeterHint.NextEnergyText + Countdown(refill - 2f), Hint.Text);

        world.RunUntil(() => game.Energy == 1, refill + 1f);
        world.Frame();
        Assert.Equal(MeterHint.CastText, Hint.Text);
    }

    [Fact]
    public void Without_energy_and_no_refill_running_the_meter_says_there_is_none()
    {
        world.Frame();
        var game = GameManager.Instance;
        // A cap of zero: no refill step starts.
        game.MaxEnergy = 0;
        game.Energy = 0;
        world.Frame();
        world.Frame();
        Assert.Equal(0f, TimeCounter.Instance.GetTimeRemaining("EnergyTimer"));
        Assert.Equal(MeterHint.NoEnergyText, Hint.Text);
    }

    /// <summary>The countdown text of <paramref name="seconds"/> left, give or take a frame: the running second rounded up.</summary>
    private static string Countdown(float seconds)
    {
        var whole = (int)MathF.Floor(seconds - SceneWorld.FrameSeconds + 1f);
        return $"{whole / 60:00}:{whole % 60:00}";
    }

    public void Dispose() => world.Dispose();
}
