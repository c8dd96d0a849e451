/*
 * Gives the catch tests a scene whose time moves only when frames are run, so fades and delays can
 * be checked frame by frame. The constructor builds clock, scene, screen size and UI container
 * once. The Card, PopUp and Announcement methods then hang widgets with their child objects in
 * that scene, and Run advances them. Logs collects what the scene writes, so a test can check that
 * no error was logged. Dispose must be called to give back the current-scene handle.
 */
using System.Numerics;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Tests.Catch;

/// <summary>A scene with the game UI container and the three catch widgets, driven frame by frame.</summary>
internal sealed class CatchWorld : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    /// <summary>
    /// Run divides by this and rounds to whole frames, so 0.3 s makes 18 frames and 0 s makes none.
    /// </summary>
    public const float Frame = 1f / 60f;

    public CatchWorld(int screenHeight = 960)
    {
        Clock = new ManualClock { FrameDuration = Frame };
        Scene = new Engine.Scenes.Scene(Clock, new RandomSource(1), new Log(Logs), new MemoryKeyValueStore());
        current = Scene.EnterAcrossAwaits();
        Scene.Display.ScreenHeight = screenHeight;
        // Integer arithmetic for a 9:16 portrait screen: a height of 960 gives a width of 540.
        Scene.Display.ScreenWidth = screenHeight * 9 / 16;
        var ui = Scene.CreateObject("GameUi");
        Ui = ui.AddComponent<GameUiManager>();
        // Four bytes a pixel, 8192 in all. The tests look for the 64 by 32 size in the image box.
        Sprite = new Sprite("fish", 64, 32, new byte[64 * 32 * 4]);
    }

    public ManualClock Clock { get; }

    public Engine.Scenes.Scene Scene { get; }

    public MemoryLogSink Logs { get; } = new();

    public GameUiManager Ui { get; }

    public Sprite Sprite { get; }

    public CatchedFishManager Card(float animationDelay)
    {
        var root = Scene.CreateObject("Card");
        root.AddComponent<OpacityGroup>();
        var image = root.CreateChild("Fish").AddComponent<Image>();
        var price = root.CreateChild("Price").AddComponent<TextLabel>();
        // The children are built first, because the callback hands their components to the
        // manager.
        return root.AddComponent<CatchedFishManager>(c =>
        {
            c.fishImage = image;
            c.fishPrice = price;
            c.animationDelay = animationDelay;
        });
    }

    public FishPriceManager PopUp()
    {
        var root = Scene.CreateObject("PopUp");
        root.AddComponent<OpacityGroup>();
        var image = root.CreateChild("Fish").AddComponent<Image>();
        var money = root.CreateChild("Money");
        var diamonds = root.CreateChild("Diamonds");
        var moneyText = money.AddComponent<TextLabel>();
        var diamondsText = diamonds.AddComponent<TextLabel>();
        return root.AddComponent<FishPriceManager>(p =>
        {
            p.fish = image;
            p.moneySection = money;
            p.diamondsSection = diamonds;
            p.money = moneyText;
            p.diamonds = diamondsText;
        });
    }

    public NewFishManager Announcement(float fade, float show)
    {
        var root = Scene.CreateObject("NewFish");
        // Away from the origin on purpose: a local position of zero after Set then shows that Set
        // moved the object.
        root.Transform.Position = new Vector3(5, 5, 0);
        root.AddComponent<OpacityGroup>();
        var image = root.CreateChild("Fish").AddComponent<Image>();
        return root.AddComponent<NewFishManager>(n =>
        {
            n.image = image;
            n.fadeDuraiton = fade;
            n.ShowDuration = show;
        });
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of game time have passed since the call.</summary>
    public void Run(float seconds) => Scene.RunFrames((int)MathF.Round(seconds / Frame));

    public void Dispose() => current.Dispose();
}
