using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;

namespace Deepcast.Benchmarks.Engine;

/// <summary>
/// Advancing many endless tweens in one frame (the tween step alone allocates nothing), up to the 10 000
/// running at once that the engine is built for.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private Scene scene = null!;
    private float[] values = null!;
    private float shortValue;
    private Func<float> getShort = null!;
    private Action<float> setShort = null!;

    [Params(100, 1000, 10_000)]
    public int Tweens { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        getShort = () => shortValue;
        setShort = v => shortValue = v;
        values = new float[Tweens];
        for (var i = 0; i < Tweens; i++)
        {
            var index = i;
            scene.Tweens.To(null, () => values[index], v => values[index] = v, 10f, 1f + i % 7)
                .SetEase((Ease)(i % Enum.GetValues<Ease>().Length))
                .SetLoops(-1, LoopKind.BackAndForth);
        }
        scene.RunFrames(2);
    }

    [Benchmark]
    public void Frame() => scene.RunFrame();

    /// <summary>
    /// Creating one short tween and running it to its end, as the lure's steering does every frame; the
    /// delegates are made once, as the game makes them, so the tween's own cost is what is measured.
    /// </summary>
    [Benchmark]
    public void ShortTweenLife()
    {
        scene.Tweens.To(null, getShort, setShort, 1f, 0.05f).SetEase(Ease.Linear);
        scene.RunFrames(4);
    }
}
