using System.Numerics;
using BenchmarkDotNet.Attributes;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Scene;
using Deepcast.Game.Scene.Art;
using Deepcast.Platform.Desktop;

namespace Deepcast.Benchmarks.Ui;

/// <summary>
/// One frame of the whole game at rest with every panel of the HUD open (settings, album, tutorial) and the
/// keyboard focus on a button: the input step lays out and hit-tests every canvas under a moving pointer,
/// the meter sweeps, the focus ring follows its button, and a stand-in renderer lists what every canvas would
/// draw. With energy full and the redeem amount at its cap no text changes, and a frame is meant to allocate
/// nothing; the memory column shows it.
/// </summary>
[MemoryDiagnoser]
public class HudFrameBenchmarks
{
    private readonly List<Canvas> canvases = [];
    private readonly List<UiDrawItem> items = [];
    private Deepcast.Engine.Scenes.Scene scene = null!;
    private float pointerPhase;

    [GlobalSetup]
    public void Setup()
    {
        var store = new MemoryKeyValueStore();
        // A player who has caught every kind: the album shows every fish and its worth.
        foreach (var id in FishArt.Ids)
            store.SetInt(id, 1);
        scene = new Deepcast.Engine.Scenes.Scene(new ManualClock { FrameDuration = 1f / 60f }, new RandomSource(3), new Log(new MemoryLogSink()), store);
        // The setup reads and changes managers between frames.
        using var current = scene.Enter();
        scene.Display.ScreenWidth = 540;
        scene.Display.ScreenHeight = 960;
        var game = GameScene.Build(scene, new GameSceneOptions { Seed = 3, AdSdk = LocalAdNetwork.For(new LocalAdSettings()) });
        scene.Renderer = new ListingRenderer(canvases, items);
        scene.RunFrames(2);
        var hud = game.Hud;
        game.Art.ShowFish();
        // Texts unchanged: energy full (no countdown) and the redeem amount at its cap (no more steps).
        var gameManager = GameManager.Of(scene);
        gameManager.Energy = gameManager.MaxEnergy;
        gameManager.Redeem = gameManager.MaxRedeem;
        foreach (var panel in new[] { hud.Album, hud.SettingsBox.Transform.Parent!.SceneObject, hud.Ui.TutorialUi! })
            panel.SetActive(true);
        scene.Ui.Focused = hud.AlbumButton;
        // Long enough for every fade to end, the refill countdown to tick and the texts to be made once.
        scene.RunFrames(120);
    }

    [Benchmark]
    public void OneHudFrame()
    {
        pointerPhase += 0.05f;
        scene.Input.BeginFrame();
        scene.Input.PointerPosition = new Vector2(270f + 200f * MathF.Sin(pointerPhase), 480f);
        scene.RunFrame();
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Quit();

    /// <summary>Does the renderer's listing of every screen canvas, without a window.</summary>
    private sealed class ListingRenderer(List<Canvas> canvases, List<UiDrawItem> items) : ISceneRenderer
    {
        public void Render(Deepcast.Engine.Scenes.Scene scene)
        {
            UiLayout.Apply(scene);
            UiLayout.CollectScreenCanvases(scene, canvases);
            for (var i = 0; i < canvases.Count; i++)
                UiLayout.CollectDrawItems(canvases[i], items);
        }
    }
}
