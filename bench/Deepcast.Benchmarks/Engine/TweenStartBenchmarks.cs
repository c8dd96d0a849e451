using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;

namespace Deepcast.Benchmarks.Engine;

/// <summary>
/// Frames that each start short tweens which finish a few frames later, as the dive's steering, sea colour
/// and swim legs do. Once the runner's pool is warm a frame allocates nothing: finished tweens serve the
/// new ones, and the callbacks are delegates made once, or static lambdas given their target.
/// </summary>
[MemoryDiagnoser]
public class TweenStartBenchmarks
{
    private Scene scene = null!;
    private float value;
    private int completed;
    private Func<float> getValue = null!;
    private Action<float> setValue = null!;
    private Action onComplete = null!;

    /// <summary>Tweens started per frame; each lasts 0.05 s, so about three times as many are playing.</summary>
    [Params(2, 50)]
    public int Started { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        getValue = () => value;
        setValue = v => value = v;
        onComplete = () => completed++;
        for (var frame = 0; frame < 10; frame++)
        {
            Frame();
            FrameThroughTarget();
        }
    }

    [Benchmark]
    public void Frame()
    {
        for (var i = 0; i < Started; i++)
        {
            scene.Tweens.To(null, getValue, setValue, i, 0.05f)
                .SetEase(Ease.Linear)
                .OnComplete(onComplete);
        }
        scene.RunFrame();
    }

    /// <summary>The same tweens written as the game writes them: static lambdas given the target.</summary>
    [Benchmark]
    public void FrameThroughTarget()
    {
        for (var i = 0; i < Started; i++)
        {
            scene.Tweens.To(this, static b => b.value, static (b, v) => b.value = v, i, 0.05f)
                .SetEase(Ease.Linear)
                .OnComplete(this, static b => b.completed++);
        }
        scene.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        if (completed == 0)
            throw new InvalidOperationException("No tween completed: the benchmark measured nothing.");
    }
}
