using System.Numerics;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Net;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Deepcast.Platform.Desktop;

namespace Deepcast.Balance.Play;

/// <summary>
/// One run of the real game from its start to its quit, headless on a clock that only the lab moves, linked to
/// the lab's server: the frame loop of a simulated player. Every frame waits for the answers of the requests
/// it sent, so what happens depends on the inputs alone.
/// </summary>
internal sealed class Sitting : IDisposable
{
    /// <summary>A frame's length when nothing is jumped over.</summary>
    public const float FrameSeconds = 1f / 60f;

    private readonly ManualClock clock = new() { FrameDuration = FrameSeconds };
    private readonly LabNetwork network;
    private readonly CurrentScene current;
    private readonly ErrorLines errors;
    private readonly LabCalendar calendar;
    private bool first = true;

    /// <summary>
    /// Builds the game for a device whose store is <paramref name="store"/>, drawing with <paramref name="seed"/>,
    /// against <paramref name="server"/>; a <paramref name="link"/> reaches it as a deep link does, once it has loaded.
    /// </summary>
    public Sitting(int seed, MemoryKeyValueStore store, LabDevice device, LabServer server, HttpClientService http, SceneArt art, ErrorLines errors,
        string? link = null)
    {
        this.errors = errors;
        calendar = server.Calendar;
        network = new LabNetwork(http);
        Scene = new Engine.Scenes.Scene(clock, new RandomSource(seed), new Log(errors), store);
        // The lab's code between frames reads this scene's managers.
        current = Scene.Enter();
        Scene.Display.ScreenWidth = 540;
        Scene.Display.ScreenHeight = 960;
        var links = new DeepLinkInbox(new ReferralLinkRule(), Scene.Log);
        Game = GameScene.Build(Scene, new GameSceneOptions
        {
            Seed = seed,
            Dates = FrozenDates.Instance,
            DeepLinks = links,
            AdSdk = LocalAdNetwork.For(new LocalAdSettings()),
            Art = Task.FromResult(art),
            Server = new ServerLink { Locate = () => Task.FromResult(server.Address), Http = network, Device = device },
        });
        if (link is not null)
            Scene.MainThread.Post(() => links.Receive(link));
        Client = ClientManager.Of(Scene);
        Client.OnGetSettings.Add(() => SettingsApplied = true);
    }

    public Engine.Scenes.Scene Scene { get; }

    public GameScene Game { get; }

    public ClientManager Client { get; }

    /// <summary>The server's settings document has been applied in this run.</summary>
    public bool SettingsApplied { get; private set; }

    /// <summary>Signed in and playing with the server's document.</summary>
    public bool Ready => Client.IsSigned && SettingsApplied;

    /// <summary>Runs one frame of <paramref name="seconds"/> with the pointer given, then waits for the answers of its requests.</summary>
    public FrameInput Frame(float seconds, Vector2? pointer, bool down)
    {
        // A frame nobody stepped lasts the clock's frame time; a longer one is a jump over a wait.
        if (seconds != FrameSeconds)
            clock.Step(seconds);
        calendar.Advance(seconds);
        Scene.Input.BeginFrame();
        if (pointer is { } at)
            Scene.Input.PointerPosition = at;
        Scene.Input.SetPrimaryDown(down);
        Scene.RunFrame();
        network.WaitForAnswers();
        // The lab's server is in this process: a lost connection is a fault of the lab, not of the document.
        if (Game.Disconnected is { } lost && lost.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException("The game lost its connection to the lab's server: " + string.Join(" | ", errors.Last));
        var input = new FrameInput(seconds, pointer, down, first, calendar.GetUtcNow());
        first = false;
        return input;
    }

    /// <summary>The centre of a control of a screen-space canvas, in screen pixels from the upper left.</summary>
    public Vector2 ScreenCentre(SceneObject control)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        control.GetComponent<RectBox>()!.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;
        return new Vector2(centre.X, Scene.Display.ScreenHeight - centre.Y);
    }

    /// <summary>
    /// The pictures every sitting shares, the fish painted before the first one: a scene that waited for its
    /// own painting thread would see its fish ready at a frame that depends on the machine's load.
    /// </summary>
    public static SceneArt DrawArt()
    {
        var art = SceneArt.Draw();
        art.PaintFish();
        while (!art.ShowFishWhenDrawn())
            Thread.Sleep(1);
        return art;
    }

    /// <summary>Ends the run as quitting the game does.</summary>
    public void Quit()
    {
        Scene.Quit();
        network.WaitForAnswers();
    }

    public void Dispose() => current.Dispose();

    /// <summary>A calendar that stands still: the review prompt, which counts days, never comes up in the lab.</summary>
    private sealed class FrozenDates : TimeProvider
    {
        public static readonly FrozenDates Instance = new();

        private static readonly DateTimeOffset Day = new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow() => Day;

        public override TimeZoneInfo LocalTimeZone => TimeZoneInfo.Utc;
    }
}
