using System.Numerics;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Deepcast.Game.Ui;
using Deepcast.Platform.Desktop;

namespace Deepcast.Game.Tests.Scene;

/// <summary>The real game scene on a manual clock, with a player's pointer and keys.</summary>
internal sealed class SceneWorld : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    public const float FrameSeconds = 1f / 60f;

    /// <summary>
    /// The game as it starts for a player who has played before (the tutorial was offered), or with
    /// <paramref name="firstRun"/> as on the very first run, or with what <paramref name="stored"/> puts in the store;
    /// linked to <paramref name="server"/> when one is given, with <paramref name="store"/> as the device's store
    /// and <paramref name="analytics"/> as its analytics service, keeping its pictures in <paramref name="artCacheFile"/>.
    /// </summary>
    public SceneWorld(int seed = 7, string? settings = null, bool firstRun = false, Action<MemoryKeyValueStore>? stored = null,
        ServerLink? server = null, MemoryKeyValueStore? store = null, IDeepLinkService? deepLinks = null,
        IAnalyticsService? analytics = null, string? artCacheFile = null)
    {
        Store = store ?? new MemoryKeyValueStore();
        if (!firstRun)
        {
            Store.SetInt(UiManager.TutorialKey, 1);
        }

        stored?.Invoke(Store);
        Clock = new ManualClock { FrameDuration = FrameSeconds };
        Scene = new Engine.Scenes.Scene(Clock, new RandomSource(seed), new Log(Logs), Store);
        current = Scene.EnterAcrossAwaits();
        Scene.Display.ScreenWidth = 540;
        Scene.Display.ScreenHeight = 960;
        var options = new GameSceneOptions { Seed = seed, AdSdk = LocalAdNetwork.For(new LocalAdSettings()), Server = server, DeepLinks = deepLinks, Analytics = analytics, ArtCacheFile = artCacheFile };
        Game = GameScene.Build(Scene, settings is null ? options : options with { SettingsDocument = settings });
    }

    public ManualClock Clock { get; }

    public Engine.Scenes.Scene Scene { get; }

    public MemoryLogSink Logs { get; } = new();

    public MemoryKeyValueStore Store { get; }

    public GameScene Game { get; }

    /// <summary>Runs one frame with the pointer at <paramref name="pointer"/> (screen pixels), held down or not.</summary>
    public void Frame(Vector2? pointer = null, bool down = false)
    {
        Scene.Input.BeginFrame();
        if (pointer is { } at)
        {
            Scene.Input.PointerPosition = at;
        }

        Scene.Input.SetPrimaryDown(down);
        Scene.RunFrame();
    }

    /// <summary>Runs frames with nothing pressed until <paramref name="condition"/> holds; fails after <paramref name="maxSeconds"/>.</summary>
    public int RunUntil(Func<bool> condition, float maxSeconds, Action? eachFrame = null)
    {
        var frames = 0;
        while (!condition())
        {
            Assert.True(frames * FrameSeconds < maxSeconds, $"gave up after {maxSeconds} s of game time");
            eachFrame?.Invoke();
            Frame();
            frames++;
        }

        return frames;
    }

    /// <summary>Clicks the centre of a UI object as a player would: press on one frame, release on the next.</summary>
    public void Click(SceneObject uiObject) => Click(ScreenCentre(uiObject));

    /// <summary>The centre of a UI object of a screen-space canvas, in screen pixels from the upper left.</summary>
    public Vector2 ScreenCentre(SceneObject uiObject)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        uiObject.GetComponent<RectBox>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        // Screen-space canvases live in pixels from the lower left; the pointer counts from the upper left.
        return new Vector2(centre.X, Scene.Display.ScreenHeight - centre.Y);
    }

    /// <summary>Clicks a screen point (pixels from the upper left): press on one frame, release on the next.</summary>
    public void Click(Vector2 screen)
    {
        Frame(screen, down: true);
        Frame(screen, down: false);
    }

    /// <summary>
    /// The player on the collection screen who takes the catch without watching a video: an interstitial over
    /// it is closed as soon as it can be, then, once the held-back button of the open card can be pressed, it
    /// is clicked (the diamonds are left, the money collected). Meant as the per-frame step of <see cref="RunUntil"/>.
    /// </summary>
    public void TakeTheCatch()
    {
        if (CloseTheAd())
        {
            return;
        }

        var screen = Game.Collect;
        if (!screen.Root.ActiveInHierarchy)
        {
            return;
        }

        foreach (var button in new[] { screen.CloseDiamondsButton, screen.CollectMoneyButton })
        {
            if (button.ActiveInHierarchy && button.GetComponent<Button>()!.Interactable)
            {
                Click(button);
                return;
            }
        }
    }

    /// <summary>Clicks the close button of the ad on screen, if there is one and it is shown; says whether an ad is on screen.</summary>
    public bool CloseTheAd()
    {
        var overlay = Game.Ads.Overlay;
        if (!overlay.IsShowing)
        {
            return false;
        }

        if (overlay.CloseButton.ActiveInHierarchy)
        {
            Click(overlay.CloseButton);
        }

        return true;
    }

    /// <summary>Runs the video on screen to its end, when its close button shows, and closes it.</summary>
    public void WatchTheVideo()
    {
        var overlay = Game.Ads.Overlay;
        RunUntil(() => overlay.CloseButton.ActiveInHierarchy, new LocalAdSettings().RewardedVideoSeconds + 1f);
        // A frame lays the button out where the click finds it.
        Frame();
        Click(overlay.CloseButton);
        Frame();
    }

    public void Dispose() => current.Dispose();
}
