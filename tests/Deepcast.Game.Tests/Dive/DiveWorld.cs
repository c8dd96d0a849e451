/*
 * Builds a small playable scene for the dive tests and gives them the means to step it. The
 * constructor makes the scene current, creates and wires the objects inside Scene.Load, then
 * copies the tables and tuning values from DiveSetup, starts the game if asked and runs one frame.
 * Tests then move time with the stepping methods and read the outcome from the exposed managers,
 * objects, clock and log. Nothing advances between those calls, and the scene stays current for
 * the test until Dispose.
 */
using System.Numerics;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Physics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Dive;

/// <summary>
/// A headless scene with what one throw needs: the managers, a main camera, the diving object with the lure
/// below it, the fish population and the power meter. Frames are stepped by hand at <see cref="FrameTime"/>.
/// </summary>
internal sealed class DiveWorld : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    /// <summary>A frame length that adds up exactly in binary floating point.</summary>
    public const float FrameTime = 1f / 64f;

    public const float FishingSize = 10f;
    public const float StartCameraSize = 5f;
    /// <summary>
    /// Half a second is 32 frames of 1/64 s, so the zoom spans a whole number of frames.
    /// </summary>
    public const float ZoomTime = 0.5f;

    public DiveWorld(DiveSetup? setup = null)
    {
        // Without a setup the record's own defaults apply, so a test names only the values it
        // cares about.
        setup ??= new DiveSetup();
        Scene = new Engine.Scenes.Scene(Clock, new RandomSource(setup.Seed), new Log(LogLines));
        // The scene is entered before anything is built in it, so manager lookups made by the test
        // reach this scene.
        current = Scene.EnterAcrossAwaits();
        Scene.Display.ScreenWidth = 540;
        Scene.Display.ScreenHeight = 960;
        // The properties are filled in this callback and used right after the call, so the code
        // relies on Load running the callback before it returns.
        Scene.Load(() =>
        {
            var managers = Scene.CreateObject("Managers");
            // The setup action may be null; when given, it runs on the game manager before that
            // component's creation steps.
            Game = managers.AddComponent(setup.Game);
            Prefs = managers.AddComponent<PrefsManager>();
            Pool = Scene.CreateObject("Pool").AddComponent<ObjectPooler>();
            foreach (var item in setup.PoolItems)
                Pool.itemsToPool.Add(item);
            var cameraObject = Scene.CreateObject("Main Camera");
            // The tag marks this camera as the main one. It sits at z -10, away from the plane z 0
            // that holds the diver.
            cameraObject.Tag = Camera.MainTag;
            cameraObject.Transform.Position = new Vector3(0f, setup.CameraY, -10f);
            Camera = cameraObject.AddComponent<Camera>(c => c.OrthographicSize = StartCameraSize);
            DivingObject = Scene.CreateObject("Diving");
            DivingObject.Transform.Position = new Vector3(0f, setup.DiverY, 0f);
            Limit = Scene.CreateObject("Limit");
            HookObject = Scene.CreateObject("Hook");
            // The limit and hook objects are created first, because the setup action hands them to
            // the component before its creation steps run.
            Diving = DivingObject.AddComponent<DivingManager>(d =>
            {
                d.CameraSizeOnFishing = FishingSize;
                d.cameraUpdateDuration = ZoomTime;
                d.limit = Limit;
                d.Hook = HookObject;
            });
            // A child of the diving object, so the lure is carried along as the diver moves.
            LureObject = DivingObject.CreateChild("Lure");
            LureObject.Layer = SceneLayout.LureLayer;
            LureObject.AddComponent<BoxCollider2D>(c =>
            {
                c.IsTrigger = true;
                // The mask holds one bit per layer, so shifting 1 by the fish layer's number
                // selects that layer alone; a layer number of 3 would give 8.
                c.LayerMask = 1 << SceneLayout.FishLayer;
                c.Size = new Vector2(0.5f, 0.5f);
            });
            RodTip = Scene.CreateObject("Rod tip");
            Lure = LureObject.AddComponent<LureManager>(l =>
            {
                l.threadStart = RodTip.Transform;
                l.KeyboardSteerSpeed = SceneLayout.KeyboardSteerSpeed;
            });
            Fishes = Scene.CreateObject("Fishes").AddComponent<FishesManager>();
            var meter = Scene.CreateObject("Meter");
            PowerPointer = meter.CreateChild("Pointer");
            var left = meter.CreateChild("Left");
            left.Transform.Position = new Vector3(-2f, 0f, 0f);
            var right = meter.CreateChild("Right");
            right.Transform.Position = new Vector3(2f, 0f, 0f);
            PowerText = meter.CreateChild("Bonus").AddComponent<TextLabel>();
            // The two limits stand at x -2 and x 2, which gives the pointer a track 4 units long,
            // and the animation duration is set to one second.
            Power = meter.AddComponent<PowerManager>(p =>
            {
                p.powerPointer = PowerPointer;
                p.powerText = PowerText;
                p.leftPowerLimit = left.Transform;
                p.rightPowerLimit = right.Transform;
                p.animationDuration = 1f;
            });
        });
        // One record per title: the hook's amount is the fish count and the thread's amount is the
        // depth. The invariant culture keeps the decimal point, since a depth of 12.5 written as
        // "12,5" would meet a reader that takes the comma as a thousands separator.
        Prefs.Add(Title.Hook, [Level(1, setup.Hook.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        Prefs.Add(Title.Thread, [Level(1, setup.Depth.ToString(System.Globalization.CultureInfo.InvariantCulture))]);
        // These values are set after loading but before the game starts and the first frame runs,
        // so neither sees the component's own defaults.
        Game.ThrowSpeedPerMeter = setup.ThrowSpeed;
        Game.PullSpeedPerMeter = setup.PullSpeed;
        Game.DistanceColors = setup.Stops;
        Game.Energy = setup.Energy;
        Fishes.FishesPerDistances = setup.Kinds;
        Fishes.DiamondsAverage = setup.DiamondsAverage;
        if (setup.Playing)
            Game.StartGame();
        // The first frame is already over when a test receives the world, so its measurements
        // start from the second one.
        Step();
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink LogLines { get; } = new();

    public Engine.Scenes.Scene Scene { get; }

    /// <summary>
    /// Assigned in the Load callback, where the compiler cannot see it; null! silences the warning,
    /// and the value is set by the time the constructor returns.
    /// </summary>
    public GameManager Game { get; private set; } = null!;

    public PrefsManager Prefs { get; private set; } = null!;

    public ObjectPooler Pool { get; private set; } = null!;

    public Camera Camera { get; private set; } = null!;

    public SceneObject DivingObject { get; private set; } = null!;

    public SceneObject Limit { get; private set; } = null!;

    public SceneObject HookObject { get; private set; } = null!;

    public DivingManager Diving { get; private set; } = null!;

    public SceneObject LureObject { get; private set; } = null!;

    public SceneObject RodTip { get; private set; } = null!;

    public LureManager Lure { get; private set; } = null!;

    public FishesManager Fishes { get; private set; } = null!;

    public PowerManager Power { get; private set; } = null!;

    public SceneObject PowerPointer { get; private set; } = null!;

    public TextLabel PowerText { get; private set; } = null!;

    public float Time => Clock.Time;

    public float DiverY => DivingObject.Transform.Position.Y;

    /// <summary>Runs one frame of <see cref="FrameTime"/>.</summary>
    public void Step() => Scene.RunFrames(1, FrameTime);

    /// <summary>Runs frames for about <paramref name="seconds"/>.</summary>
    public void Run(float seconds) => Scene.RunFrames((int)MathF.Round(seconds / FrameTime), FrameTime);

    /// <summary>Runs frames until the condition holds; fails after a minute of game time.</summary>
    public void RunUntil(Func<bool> condition)
    {
        // The condition is checked before each step, so one that already holds runs no frame at
        // all.
        for (var frame = 0; !condition(); frame++)
        {
            // 60 × 64 frames of 1/64 s make a minute of game time. The limit turns a condition
            // that never comes true into a failed test instead of an endless loop.
            if (frame > 60 * 64)
                throw new Xunit.Sdk.XunitException("The condition did not hold within a minute of game time.");
            Step();
        }
    }

    /// <summary>Starts a throw and runs until the throw is over.</summary>
    public void PlayThrow()
    {
        Diving.StartDive();
        // One frame runs before the wait begins; if the phase still read Idle right after the
        // start, the wait would end at once.
        Step();
        RunUntil(() => Diving.Phase == DivePhase.Idle);
    }

    public bool Logged(LogLevel level, string text) => LogLines.Contains(level, text);

    /// <summary>
    /// All three values are written as text, and the price is a fixed "10" because the dive setup
    /// chooses only amounts. There is no ad entry.
    /// </summary>
    public static LevelRecord Level(int level, string amount) => new(new Dictionary<string, object?>
    {
        [LevelRecord.LevelKey] = level.ToString(System.Globalization.CultureInfo.InvariantCulture),
        [LevelRecord.AmountKey] = amount,
        [LevelRecord.PriceKey] = "10",
    });

    /// <summary>
    /// The game's fish template of kind <paramref name="id"/>, drawn with a plain square in place of the
    /// kind's picture (its box is 0.512 m wide and high).
    /// </summary>
    public static Template FishTemplate(string id) => FishTemplates.Create(id, Sprite.Solid(id, 64, 64, Color.Yellow));

    /// <summary>A fish kind for the population.</summary>
    public static FishesPerDistance Kind(string id, float minDistance, float maxDistance, int minAmount, int maxAmount,
        float chance = 1f, float step = 0f, double money = 10, double diamonds = 0) =>
        new(id, step, 1f, 1f, new BigAmount(money), new BigAmount(diamonds), minDistance, maxDistance, minAmount, maxAmount, chance, 0f);

    public void Dispose() => current.Dispose();
}

/// <summary>What a <see cref="DiveWorld"/> is built with.</summary>
internal sealed record DiveSetup
{
    /// <summary>
    /// The same seed gives the same sequence of random draws, so a test repeats exactly; change it
    /// to try another sequence.
    /// </summary>
    public int Seed { get; init; } = 7;
    public int Hook { get; init; } = 5;
    /// <summary>
    /// Becomes the level 1 amount of the thread table, just as Hook becomes that of the hook table.
    /// </summary>
    public float Depth { get; init; } = 40f;
    public float ThrowSpeed { get; init; } = 0.05f;
    public float PullSpeed { get; init; } = 0.1f;
    public float DiverY { get; init; } = -30f;
    public float CameraY { get; init; }
    public bool Playing { get; init; } = true;
    public int Energy { get; init; } = 5;
    public float DiamondsAverage { get; init; } = 2f;
    /// <summary>
    /// The stops are listed by rising distance, 0, 20 and 60; keep that order when replacing them.
    /// </summary>
    public DistanceColor[] Stops { get; init; } =
    [
        new(new Color(0.2f, 0.6f, 0.9f), 0f),
        new(new Color(0.1f, 0.3f, 0.6f), 20f),
        new(new Color(0f, 0.1f, 0.3f), 60f),
    ];
    /// <summary>
    /// Empty by default, so a test that needs fish must supply its own kinds.
    /// </summary>
    public FishesPerDistance[] Kinds { get; init; } = [];
    public ObjectPooler.ObjectPoolItem[] PoolItems { get; init; } = [];
    /// <summary>Scene values of the game manager, set before its creation steps.</summary>
    public Action<GameManager>? Game { get; init; }
}
