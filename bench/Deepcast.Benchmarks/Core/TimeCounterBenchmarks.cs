using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;

namespace Deepcast.Benchmarks.Core;

/// <summary>
/// A frame of a scene whose only work is 100 energy refills counting down, each showing its countdown in its
/// label every frame as the HUD's refill does. The frames are short (0.1 ms) so that the 1000-second steps
/// run through the whole measurement without ending; the shown second still changes every 10 000 frames.
/// Goal: ticking and showing the countdowns allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class TimeCounterBenchmarks
{
    private const int RefillCount = 100;

    private Scene scene = null!;

    /// <summary>Builds the scene and starts the refill steps.</summary>
    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene(new ManualClock { FrameDuration = 1e-4f }, new RandomSource(1), new Log());
        // The setup reads and changes managers between frames.
        using var current = scene.Enter();
        var managers = scene.CreateObject("managers");
        managers.AddComponent<TimeCounter>();
        for (var i = 0; i < RefillCount; i++)
        {
            var hud = scene.CreateObject("energy " + i);
            var countdown = hud.CreateChild("countdown").AddComponent<TextLabel>();
            var counter = hud.CreateChild("counter").AddComponent<TextLabel>();
            var refill = hud.AddComponent<EnergiesManager>(e =>
            {
                e.timerName = "EnergyTimer " + i;
                e.energyTimer = countdown;
                e.energyCounter = counter;
            });
            refill.SetCooldown(1000f);
        }
        scene.RunFrames(10);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Quit();
    }

    /// <summary>One frame: every refill step loses the frame time and shows its countdown.</summary>
    [Benchmark(Description = "a frame of 100 refill countdowns (goal: 0 B allocated)")]
    public void Frame() => scene.RunFrame();
}
