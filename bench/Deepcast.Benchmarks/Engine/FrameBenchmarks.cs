/*
 * Measures one scene frame under a mixed load, for two object counts. Setup fills a single scene
 * with fish, one lure and label objects, then runs a few frames so that first-frame work is done
 * before measuring. Each measured call advances that same scene by one more frame, so positions,
 * counters and routine waits carry over from call to call.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;

namespace Deepcast.Benchmarks.Engine;

/// <summary>
/// One frame of a scene like a dive: a few hundred swimming fish with trigger colliders, a lure that meets
/// them, UI objects with after-frame work and a routine per fish. Steady state must not allocate.
/// </summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private sealed class Swimmer : Component
    {
        private float direction = 1f;

        protected override void OnFrame()
        {
            var position = Transform.Position;
            // The sign flips before the move, so a fish found at 5.01 steps back towards the
            // centre in this same frame.
            if (MathF.Abs(position.X) > 5f)
                direction = -direction;
            Transform.Position = position + new Vector3(direction * Scene.Clock.DeltaTime, 0f, 0f);
        }
    }

    private sealed class Counter : Component
    {
        public int Frames { get; private set; }

        protected override void OnAfterFrame() => Frames++;
    }

    private sealed class Waiter : Component
    {
        protected override void OnFirstFrame() => StartRoutine(Wait());

        private static IEnumerator<RoutineStep> Wait()
        {
            // Never finishes, so each fish keeps one routine waiting for the whole measurement.
            while (true)
                yield return RoutineStep.Seconds(0.5f);
        }
    }

    private Scene scene = null!;

    [Params(100, 400)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene();
        var fishes = scene.CreateObject("fishes");
        for (var i = 0; i < Objects; i++)
        {
            var fish = scene.CreateObject("fish " + i, fishes.Transform);
            fish.Layer = 8;
            // Ten columns from x = -5 to 4, each fish 0.3 lower than the last: fish 23 starts at
            // (-2, -6.9).
            fish.Transform.Position = new Vector3(i % 10 - 5f, -i * 0.3f, 0f);
            fish.AddComponent<Swimmer>();
            fish.AddComponent<Waiter>();
            // The mask names the lure's layer 9, and the lure's mask names layer 8, so neither
            // selects fish against fish.
            fish.AddComponent<BoxCollider2D>(c => c.LayerMask = 1 << 9);
        }
        var lure = scene.CreateObject("lure");
        lure.Layer = 9;
        lure.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.LayerMask = 1 << 8;
        });
        var hud = scene.CreateObject("hud");
        for (var i = 0; i < Objects / 4; i++)
            hud.CreateChild("label " + i).AddComponent<Counter>();
        scene.RunFrames(3);
    }

    [Benchmark]
    public void Frame() => scene.RunFrame();
}
