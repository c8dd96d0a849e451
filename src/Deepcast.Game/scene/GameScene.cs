using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;
using Deepcast.Game.Net;
using Deepcast.Game.Scene.Art;
using Deepcast.Game.Ui;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Scene;

/// <summary>
/// The scene of the game, built in the order a run unfolds: the managers first (in the order they need each
/// other), then the world and the interface, then the wiring of a run and of one throw, and last the tuning
/// of the settings document. <see cref="Build"/> returns the pieces so a host or a test can reach them.
/// </summary>
public sealed class GameScene
{
    private GameScene(Engine.Scenes.Scene scene, SceneArt art)
    {
        Scene = scene;
        Art = art;
    }

    /// <summary>The engine scene everything lives in.</summary>
    public Engine.Scenes.Scene Scene { get; }

    /// <summary>The sprites drawn at start.</summary>
    public SceneArt Art { get; }

    /// <summary>The main camera.</summary>
    public Camera Camera { get; private set; } = null!;

    /// <summary>The power meter's object: the clickable area over the play area, with the panel and pointer.</summary>
    public SceneObject Meter { get; private set; } = null!;

    /// <summary>The lure.</summary>
    public SceneObject Lure { get; private set; } = null!;

    /// <summary>The HUD, its panels, the toast and the focus ring.</summary>
    public HudScene Hud { get; private set; } = null!;

    /// <summary>The pause and its panel.</summary>
    public PauseManager Pause { get; private set; } = null!;

    /// <summary>The container of the catch cards of the current throw.</summary>
    public Transform Cards { get; private set; } = null!;

    /// <summary>The container of the new-kind announcements.</summary>
    public Transform Announcements { get; private set; } = null!;

    /// <summary>The camera's glide after the diving object and back to rest.</summary>
    public CameraFollow CameraFollow { get; private set; } = null!;

    /// <summary>The bubbles trailing from the lure.</summary>
    public BubbleTrail Bubbles { get; private set; } = null!;

    /// <summary>The dive controller's object.</summary>
    public SceneObject DivingObject { get; private set; } = null!;

    /// <summary>The referral screen and the buttons around it.</summary>
    internal ReferralScreenBuilder.Pieces Referrals { get; set; } = null!;

    /// <summary>The in-window rating dialog that serves as the in-app review.</summary>
    public RatingDialog RatingDialog { get; internal set; } = null!;

    /// <summary>The welcome-back panel, which says what came in while the game was closed.</summary>
    public AwayPanel Away { get; internal set; } = null!;

    /// <summary>The collection screen.</summary>
    public CollectScreen Collect { get; private set; } = null!;

    /// <summary>The ad network, its overlay and the gift button.</summary>
    public AdScene Ads { get; private set; } = null!;

    /// <summary>The kinds the scene has a fish template for.</summary>
    public IReadOnlyCollection<string> FishKinds { get; private set; } = [];

    /// <summary>The connection-lost screen; none when the game plays without a server.</summary>
    public DisconnectedManager? Disconnected { get; internal set; }

    /// <summary>Builds the whole game into <paramref name="scene"/>.</summary>
    public static GameScene Build(Engine.Scenes.Scene scene, GameSceneOptions options)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(options);
        if (options.Seed is { } seed)
        {
            scene.Log.Info($"Scene built with seed {seed}");
        }

        // Sound and art are independent: the clips are made while the pictures are drawn.
        var making = Task.Run(SceneSounds.Build);
        var art = options.Art?.GetAwaiter().GetResult()
            ?? SceneArt.Draw(options.ArtCacheFile is { } file ? new ArtCache(file, scene.Log) : null);
        var game = new GameScene(scene, art);
        var sounds = making.GetAwaiter().GetResult();
        // The wiring below reads the managers the load registers in this scene.
        using var current = scene.Enter();
        // Inside one load the creation steps run after the whole scene stands, in the order the
        // components were added: managers first, so that every subscription finds its singleton.
        scene.Load(() => game.Create(sounds, options));
        game.ApplySettings(options.SettingsDocument);
        HudWiring.Wire(game);
        ThrowWiring.Wire(game);
        CollectWiring.Wire(game);
        RecordsWiring.Wire(game);
        AdWiring.Wire(game.Ads, game.Hud.Toasts);
        PlatformWiring.Wire(game);
        if (options.Server is { } server)
            ServerWiring.Wire(game, server);
        ReferralWiring.Wire(game, options.ShareSheet);
        return game;
    }

    private void Create(IReadOnlyList<Ui.Sound> sounds, GameSceneOptions options)
    {
        // Start of a run: the game state, the pool, the level tables, the timers, sound, the UI container.
        var managers = Scene.CreateObject("Managers");
        // The managers keep the state, the timers (energy refills by the clock), the sound and the server
        // link going while the game is paused.
        managers.RunsWhilePaused = true;
        managers.AddComponent<GameManager>(g => PlatformWiring.Provide(g, options, Scene));
        var pooler = managers.AddComponent<ObjectPooler>();
        managers.AddComponent<PrefsManager>();
        managers.AddComponent<TimeCounter>();
        managers.AddComponent<SoundManager>(s => s.sounds = sounds);
        managers.AddComponent<ArtHandOver>(a => a.Art = Art);
        if (options.Server is { } server)
            ServerWiring.CreateClient(managers, server);
        var gameUi = Scene.CreateObject("GameUi");
        gameUi.AddComponent<Canvas>(c =>
        {
            c.RenderMode = CanvasRenderMode.WorldSpace;
            c.SortingLayer = 0;
            // The price pop-ups show over the fish and the line they were hooked on, under the lure.
            c.SortOrder = SceneLayout.Order.PopUps;
        });
        gameUi.AddComponent<GameUiManager>();

        // The world: camera, sea, rod, and the diving object carrying the dive controller and the lure.
        var world = new WorldBuilder(Scene, Art);
        world.CreateCamera(new Color(0.31f, 0.76f, 0.97f));
        world.CreateSea();
        world.CreateSpecks();
        world.CreateRod();
        world.CreateTackle();
        Camera = world.Camera;
        // The pop-ups stay where their fish were hooked on screen, while the sea scrolls on under the HUD.
        Camera.SceneObject.AddComponent<ViewPin>(p =>
        {
            p.Camera = Camera;
            p.Target = gameUi.Transform;
            p.SizeAtScaleOne = SceneLayout.CameraSizeOnFishing;
        });
        Lure = world.Lure;
        world.DivingObject.AddComponent<DivingManager>(d =>
        {
            d.limit = world.Limit;
            d.Hook = world.Hook;
            d.CameraSizeOnFishing = SceneLayout.CameraSizeOnFishing;
            d.cameraUpdateDuration = SceneLayout.CameraUpdateDuration;
        });
        world.Fishes.AddComponent<FishesManager>();
        var fishTemplates = FishTemplates.Create(Art);
        FishTemplates.Pool(pooler, fishTemplates.Values);
        FishKinds = fishTemplates.Keys.ToArray();

        // The interface: the meter, the catch cards and announcements over the world.
        // The meter's clickable area covers the play area, so it lies under the HUD: whatever control the HUD
        // shows keeps its clicks, and a click anywhere else casts.
        var meterCanvas = UiFactory.ScreenCanvas(Scene, "MeterCanvas", SceneLayout.CanvasOrder.Meter);
        Meter = MeterBuilder.Create(meterCanvas, Art);
        var catchCanvas = UiFactory.ScreenCanvas(Scene, "CatchCanvas", SceneLayout.CanvasOrder.Catch);
        Cards = UiFactory.Rect(catchCanvas.Transform, "Cards", new Vector2(0.5f, 0.5f),
            new Vector2(0, -90), new Vector2(280, 170)).Transform;
        var announcements = UiFactory.Rect(catchCanvas.Transform, "Announcements", new Vector2(0.5f, 0.5f),
            new Vector2(0, 150), new Vector2(300, 300));
        // A new kind is announced over the cards, also over the one flying out.
        announcements.AddComponent<Canvas>(c =>
        {
            c.OverrideSorting = true;
            c.SortOrder = SceneLayout.CanvasOrder.Announcements;
        });
        Announcements = announcements.Transform;

        Lure.AddComponent<LureManager>(l =>
        {
            l.threadStart = world.RodTip.Transform;
            l.KeyboardSteerSpeed = SceneLayout.KeyboardSteerSpeed;
            l.catchedFishesContainer = Cards;
            l.newCatchedFishesContainer = Announcements;
            l.catchedFishTemplate = CatchTemplates.CatchCard(Art);
            l.fishPriceTemplate = CatchTemplates.FishPrice(Art);
            l.newFishTemplate = CatchTemplates.NewFish(Art);
        });
        world.Line.AddComponent<ThreadManager>(t =>
        {
            t.startThread = world.RodTip;
            t.lure = Lure;
            t.mainCamera = world.Camera;
        });
        // The HUD listens to the game, the dive and the lure, so it comes after them.
        Hud = HudBuilder.Create(Scene, Art, fishTemplates, options.Clipboard);
        Pause = PauseMenuBuilder.Create(Scene, Art, Hud.SettingsBox.Transform.Parent!.SceneObject);
        // The collection screen lies over the HUD and under the panels and toasts.
        Collect = CollectScreenBuilder.Create(Scene, Art, 15);
        // Advertising: the ad network with its adapter, the ad policy, and the gift button by the HUD.
        Ads = AdWiring.Create(Scene, managers, Art, options.AdSdk);
        CameraFollow = world.CameraFollow;
        Bubbles = world.BubbleTrail;
        DivingObject = world.DivingObject;
    }

    /// <summary>
    /// Applies a settings document, then reviews it: what cannot be used is left out and logged. A document
    /// that cannot be read is logged and leaves the values it did not reach as they were.
    /// </summary>
    public void ApplySettings(string document)
    {
        try
        {
            ApplySettings(JObject.Parse(document));
        }
        catch (Newtonsoft.Json.JsonException e)
        {
            Scene.Log.Error("The settings document could not be applied", e);
            Review();
        }
    }

    /// <summary>Applies a parsed settings document (the shipped one, or the server's answer) and reviews it.</summary>
    public void ApplySettings(JObject document)
    {
        using var current = Scene.Enter();
        var handler = new GameSettingsHandler(GameManager.Of(Scene), PrefsManager.Of(Scene), FishesManager.Of(Scene), Scene.Log)
        {
            InterstitialChance = chance => AdManager.Of(Scene).ChanceToShowInterstitialAd = chance,
        };
        if (Scene.Registry.Find<ClientManager>() is { } client)
            handler.OnGetSettings.Add(client.OnGetSettings.Raise);
        try
        {
            handler.Apply(document);
        }
        catch (Exception e) when (e is SettingsFormatException or Newtonsoft.Json.JsonException)
        {
            Scene.Log.Error("The settings document could not be applied", e);
        }
        Review();
    }

    private void Review()
    {
        var gameManager = GameManager.Of(Scene);
        SettingsReview.Review(gameManager, FishesManager.Of(Scene), FishKinds, Scene.Log);
        if (gameManager.DistanceColors is { Length: > 0 } stops)
        {
            Camera.BackgroundColor = stops[0].color;
        }

        // New level tables and a new energy cap change what the cards and the energy count show, and no
        // level or energy event says so.
        Hud.Ui.TrySetHook();
        Hud.Ui.TrySetLine();
        Hud.Energies.UpdateEnergies();
    }
}
