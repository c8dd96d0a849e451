using System.Globalization;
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
/// Frames of dives through a sea of <see cref="Fish"/> placed fish swimming their legs: the fish are placed at
/// the zoom-out, the lure sinks from the surface through the ten kinds' bands stacked one under the other
/// (30 to 60 m below the water line, where the 60 m line goes), steered across the view by a moving pointer, and
/// hooks what it touches until the hook's ten are on it, which surfaces the throw; the camera follows, the sea
/// colour changes and the line is drawn. Back at the surface the fish are cleared and the next dive starts at
/// once, so an invocation of <see cref="FramesPerInvoke"/> frames holds every phase of a dive about as often as
/// play does (placing the fish included), and the figures are per frame.
/// </summary>
[MemoryDiagnoser]
public class DiveFrameBenchmarks
{
    /// <summary>Ten seconds of frames: a dive or two, the hook filling among the fish.</summary>
    public const int FramesPerInvoke = 600;

    private const int Kinds = 10;
    private const int HookCapacity = 10;
    private const float LineMeters = 60f;
    // The bands lie between these depths under the placing's depth zero, a tenth of the span each.
    private const float BandsTop = 0f;
    private const float BandsBottom = 30f;

    private Scene scene = null!;
    private DivingManager diving = null!;
    private FishesManager fishes = null!;
    private LureManager lure = null!;
    private float pointerPhase;

    /// <summary>The fish placed for each dive.</summary>
    [Params(300, 1000, 3000)]
    public int Fish { get; set; }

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
        var fishPerKind = Fish / Kinds;
        scene.Load(() =>
        {
            var managers = scene.CreateObject("Managers");
            game = managers.AddComponent<GameManager>();
            prefs = managers.AddComponent<PrefsManager>();
            pool = scene.CreateObject("Pool").AddComponent<ObjectPooler>();
            for (var kind = 0; kind < Kinds; kind++)
                pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem(fishPerKind, FishTemplate("Kind" + kind), true));
            var cameraObject = scene.CreateObject("Main Camera");
            cameraObject.Tag = Camera.MainTag;
            cameraObject.Transform.Position = new Vector3(0f, -5f, -10f);
            var camera = cameraObject.AddComponent<Camera>(c => c.OrthographicSize = 5f);
            var follow = cameraObject.AddComponent<CameraFollow>(f => f.Camera = camera);
            var divingObject = scene.CreateObject("Diving");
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
            lure = lureObject.AddComponent<LureManager>(l => l.threadStart = rodTip.Transform);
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
        prefs.Add(Title.Hook, [Level(HookCapacity.ToString(CultureInfo.InvariantCulture))]);
        prefs.Add(Title.Thread, [Level(LineMeters.ToString(CultureInfo.InvariantCulture))]);
        // The game's own pace: a 60 m line sinks in three seconds, a pull takes a tenth of a second a metre.
        game.ThrowSpeedPerMeter = 0.05f;
        game.PullSpeedPerMeter = 0.1f;
        game.DistanceColors = [new(new Color(0.2f, 0.6f, 1f), 0f), new(new Color(0f, 0.05f, 0.2f), 1000f)];
        var kinds = new FishesPerDistance[Kinds];
        var band = (BandsBottom - BandsTop) / Kinds;
        for (var kind = 0; kind < Kinds; kind++)
        {
            kinds[kind] = new FishesPerDistance("Kind" + kind, 1f, 0.3f, 0.6f, new BigAmount(10), BigAmount.Zero,
                BandsTop + kind * band, BandsTop + (kind + 1) * band, fishPerKind, fishPerKind, 1f, 0.5f);
        }
        fishes.FishesPerDistances = kinds;
        game.StartGame();
        scene.Input.SetPrimaryDown(true);
        scene.RunFrame();
        // The first dive shows the lure among the fish: each is placed and the hook fills before the line's end.
        diving.StartDive();
        var placed = 0;
        while (diving.Phase is not (DivePhase.Surfacing or DivePhase.Idle) && scene.FrameCount < 2000)
        {
            Step();
            placed = Math.Max(placed, CountPlaced(fishes));
        }
        if (placed != Kinds * fishPerKind || lure.CatchedFishObjects.Count != HookCapacity || diving.CurrentDistance >= LineMeters)
        {
            throw new InvalidOperationException(FormattableString.Invariant(
                $"The dive is not among the fish: {placed} placed, {lure.CatchedFishObjects.Count} hooked, surfaced from {diving.CurrentDistance} m."));
        }
        Dives(FramesPerInvoke * 3);
    }

    /// <summary>Dives one after another for <see cref="FramesPerInvoke"/> frames.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "a frame of dives among the fish")]
    public void Frames() => Dives(FramesPerInvoke);

    private void Dives(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            if (diving.Phase == DivePhase.Idle)
            {
                // Between dives, what the game's wiring does after the collection: the sea cleared, the rig back at its start.
                using var current = scene.Enter();
                fishes.ClearFishes();
                diving.ReturnToStart();
                diving.StartDive();
            }
            Step();
        }
    }

    /// <summary>One frame: the pointer sweeps across the screen, so the lure is steered all the time.</summary>
    private void Step()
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
