using BenchmarkDotNet.Attributes;
using Deepcast.Engine;
using Deepcast.Game.Core;

namespace Deepcast.Benchmarks.Core;

/// <summary>A frame of a scene whose only work is ticking 100 running countdowns; ticking allocates nothing.</summary>
[MemoryDiagnoser]
public class TimeCounterBenchmarks
{
    const int TimerCount = 100;
    static readonly Action Nothing = static () => { };

    Scene scene = null!;

    /// <summary>Builds the scene and starts the countdowns, long enough never to end.</summary>
    [GlobalSetup]
    public void Setup()
    {
        Singletons.ClearAll();
        scene = new Scene(new ManualClock(), new RandomSource(1), new Log());
        var timers = scene.CreateObject("timers").AddComponent<TimeCounter>();
        for (var i = 0; i < TimerCount; i++)
        {
            timers.StartTimer("timer " + i, 1e9f, Nothing, Nothing, Nothing);
        }
        scene.RunFrames(10);
    }

    /// <summary>Clears the registration for the next benchmark.</summary>
    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Quit();
        Singletons.ClearAll();
    }

    /// <summary>One frame: every timer loses the frame time and calls its tick.</summary>
    [Benchmark]
    public void Frame() => scene.RunFrame();
}
