using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Scene;
using Deepcast.Game.Ui;
using Deepcast.Platform.Desktop;

namespace Deepcast.Benchmarks.Dive;

/// <summary>
/// Whole throws of the real game scene, headless, as a player plays them: a click casts, the pointer is held
/// down and swept across the sea for the whole dive, the catch is shown, an interstitial over the collection
/// screen is closed as soon as it can be, the money is collected without a video, and the meter sweeps again
/// until the next throw. Each invocation is one throw of <see cref="FramesPerThrow"/> frames, and the figures are per
/// frame. Several throws are played first, so the fish pool, the caches and the compiler are warm. Goal: no
/// managed allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class ThrowBenchmarks
{
    /// <summary>Thirty seconds: cast, zoom, sink, pull, catch display, an advertisement, the collection, and the meter sweeping again.</summary>
    public const int FramesPerThrow = 1800;

    private const int WarmThrows = 5;

    private readonly Vector3[] corners = new Vector3[4];
    private Scene scene = null!;
    private GameScene game = null!;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryKeyValueStore();
        // A player who has seen the tutorial: the meter takes the first click.
        store.SetInt(UiManager.TutorialKey, 1);
        scene = new Scene(new ManualClock { FrameDuration = 1f / 60f }, new RandomSource(7), new Log(), store);
        // The setup reads and changes managers between frames.
        using var current = scene.Enter();
        scene.Display.ScreenWidth = 540;
        scene.Display.ScreenHeight = 960;
        game = GameScene.Build(scene, new GameSceneOptions { Seed = 7, AdSdk = LocalAdNetwork.For(new LocalAdSettings()) });
        for (var i = 0; i < 30; i++)
            Frame(null, down: false);
        for (var i = 0; i < WarmThrows; i++)
            Throw();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        scene.Quit();
    }

    /// <summary>One throw and the rest of its thirty seconds with the meter sweeping.</summary>
    [Benchmark(OperationsPerInvoke = FramesPerThrow, Description = "a frame of a whole throw (goal: 0 B allocated)")]
    public void Throw()
    {
        // The energy is topped up between frames, and what follows it reads the managers.
        using var current = scene.Enter();
        var gameManager = GameManager.Of(scene);
        // The refill gives back one energy a minute; a throw takes one every thirty seconds.
        if (gameManager.Energy < 2)
            gameManager.Energy = gameManager.MaxEnergy;
        var diving = DivingManager.Of(scene);
        var sea = new Vector2(270f, 450f);
        var frames = 0;
        Frame(sea, down: true);
        Frame(sea, down: false);
        frames += 2;
        while (diving.Phase == DivePhase.Idle && frames < 120)
        {
            Frame(sea, down: false);
            frames++;
        }
        if (diving.Phase == DivePhase.Idle)
            throw new InvalidOperationException("The click did not cast.");
        // Held down and swept across the sea like a player after the fish, until the view surfaces.
        var phase = 0f;
        while (diving.Phase is not (DivePhase.Surfacing or DivePhase.Idle) && frames < FramesPerThrow - 60)
        {
            phase += 0.05f;
            Frame(new Vector2(270f + 230f * MathF.Sin(phase), 450f), down: true);
            frames++;
        }
        Frame(sea, down: false);
        frames++;
        while (frames < FramesPerThrow)
            frames += TakeTheCatch();
        if (diving.Phase != DivePhase.Idle || !game.Meter.ActiveSelf)
            throw new InvalidOperationException($"The throw did not end within {FramesPerThrow} frames: {diving.Phase}.");
    }

    /// <summary>
    /// One step of the player at the surface: closes the advertisement on screen when it can be closed, else
    /// presses the usable button of the collection screen (diamonds left, money collected), else waits a frame.
    /// Returns the frames it took.
    /// </summary>
    private int TakeTheCatch()
    {
        var overlay = game.Ads.Overlay;
        if (overlay.IsShowing)
            return overlay.CloseButton.ActiveInHierarchy ? Click(overlay.CloseButton) : Wait();
        var collect = game.Collect;
        if (collect.Root.ActiveInHierarchy)
        {
            foreach (var button in (ReadOnlySpan<SceneObject>)[collect.CloseDiamondsButton, collect.CollectMoneyButton])
            {
                if (button.ActiveInHierarchy && button.GetComponent<Button>()!.Interactable)
                    return Click(button);
            }
        }
        return Wait();
    }

    private int Wait()
    {
        Frame(null, down: false);
        return 1;
    }

    /// <summary>A press on one frame and the release on the next, at the centre of a screen-space element.</summary>
    private int Click(SceneObject element)
    {
        element.GetComponent<RectBox>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        // Screen-space canvases count pixels from the lower left; the pointer from the upper left.
        var at = new Vector2(centre.X, scene.Display.ScreenHeight - centre.Y);
        Frame(at, down: true);
        Frame(at, down: false);
        return 2;
    }

    private void Frame(Vector2? pointer, bool down)
    {
        scene.Input.BeginFrame();
        if (pointer is { } at)
            scene.Input.PointerPosition = at;
        scene.Input.SetPrimaryDown(down);
        scene.RunFrame();
    }
}
