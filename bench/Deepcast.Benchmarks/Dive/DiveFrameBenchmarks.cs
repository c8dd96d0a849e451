using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Time;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;

namespace Deepcast.Benchmarks.Dive;

/// <summary>
/// One frame of a dive with 300 placed fish swimming their legs, the lure steered by a moving pointer, the
/// camera following, the sea colour changing and the line drawn. The sink is slow enough that the whole
/// run stays inside one throw, with the fish pool warm.
/// </summary>
[MemoryDiagnoser]
public class DiveFrameBenchmarks
{
    private const int Kinds = 10;
    private const int FishPerKind = 30;

    private Scene scene = null!;
    private float pointerPhase;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene(new ManualClock(), new RandomSource(11), new Log(new MemoryLogSink()));
        // The setup reads and changes managers between frames.
        using var current = scene.Enter();
        scene.Display.ScreenWidth = 540;
        scene.Display.ScreenHeight = 960;
        GameManager game = null!;
        PrefsManager prefs = null!;
        ObjectPooler pool = null!;
        DivingManager diving = null!;
        FishesManager fishes = null!;
        scene.Load(() =>
        {
            var managers = scene.CreateObject("Managers");
            game = managers.AddComponent<GameManager>();
            prefs = managers.AddComponent<PrefsManager>();
            pool = scene.CreateObject("Pool").AddComponent<ObjectPooler>();
            for (var kind = 0; kind < Kinds; kind++)
                pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem(FishPerKind, FishTemplate("Kind" + kind), true));
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainTag;
            cameraObject.Transform.Position = new Vector3(0f, -5f, -10f);
            var camera = cameraObject.AddComponent<Camera>(c => c.OrthographicSize = 5f);
            var follow = cameraObject.AddComponent<CameraFollow>(f => f.Camera = camera);
            var divingObject = scene.CreateObject("Diving");
            divingObject.Transform.Position = new Vector3(0f, -30f, 0f);
            diving = divingObject.AddComponent<DivingManager>(d =>
            {
                d.CameraSizeOnFishing = 10f;
                d.cameraUpdateDuration = 0.5f;
                d.limit = scene.CreateObject("Limit");
                d.Hook = scene.CreateObject("Hook");
            });
            var lureObject = divingObject.CreateChild("Lure");
            lureObject.Layer = SceneLayout.LureLayer;
            lureObject.AddComponent<BoxCollider2D>(c =>
            {
                c.IsTrigger = true;
                c.LayerMask = 1 << SceneLayout.FishLayer;
                c.Size = new Vector2(0.5f, 0.5f);
            });
            var rodTip = scene.CreateObject("Rod tip");
            lureObject.AddComponent<LureManager>(l => l.threadStart = rodTip.Transform);
            var line = scene.CreateObject("Line");
            line.AddComponent<LineDisplay>();
            line.AddComponent<ThreadManager>(t =>
            {
                t.startThread = rodTip;
                t.lure = lureObject;
            });
            fishes = scene.CreateObject("Fishes").AddComponent<FishesManager>();
            follow.Goal = () => diving.Phase is DivePhase.Sinking or DivePhase.Turning or DivePhase.Pulling
                ? diving.Transform.Position.Y
                : null;
        });
        // A hook of capacity 0 lets the lure touch fish without hooking them, so every frame is alike.
        prefs.Add(Title.Hook, [Level("0")]);
        prefs.Add(Title.Thread, [Level("1000")]);
        game.ThrowSpeedPerMeter = 60f;
        game.PullSpeedPerMeter = 0.1f;
        game.DistanceColors = [new(new Color(0.2f, 0.6f, 1f), 0f), new(new Color(0f, 0.05f, 0.2f), 1000f)];
        var kinds = new FishesPerDistance[Kinds];
        for (var kind = 0; kind < Kinds; kind++)
        {
            kinds[kind] = new FishesPerDistance("Kind" + kind, 1f, 0.3f, 0.6f, new BigAmount(10), BigAmount.Zero,
                kind * 2f, kind * 2f + 20f, FishPerKind, FishPerKind, 1f, 0.5f);
        }
        fishes.FishesPerDistances = kinds;
        game.StartGame();
        scene.Input.SetPrimaryDown(true);
        scene.RunFrame();
        diving.StartDive();
        for (var frame = 0; frame < 120; frame++)
            Frame();
        if (diving.Phase != DivePhase.Sinking || CountPlaced(fishes) != Kinds * FishPerKind)
            throw new InvalidOperationException($"The dive is not set up: {diving.Phase}, {CountPlaced(fishes)} fish.");
    }

    /// <summary>One frame: the pointer sweeps across the screen, so the lure is steered all the time.</summary>
    [Benchmark]
    public void Frame()
    {
        pointerPhase += 0.05f;
        scene.Input.PointerPosition = new Vector2(270f + 260f * MathF.Sin(pointerPhase), 480f);
        scene.RunFrame();
    }

    private static int CountPlaced(FishesManager fishes)
    {
        var count = 0;
        foreach (var child in fishes.Transform.Children)
        {
            if (child.SceneObject.ActiveSelf)
                count++;
        }
        return count;
    }

    private static LevelRecord Level(string amount) => new(new Dictionary<string, object?>
    {
        [LevelRecord.LevelKey] = "1",
        [LevelRecord.AmountKey] = amount,
        [LevelRecord.PriceKey] = "10",
    });

    // The game's fish template with a plain 0.6 × 0.3 m box in place of the kind's picture.
    private static Template FishTemplate(string id) => FishTemplates.Create(id, Sprite.Solid(id, 75, 38, Color.Yellow));
}
