using Deepcast.Balance.Play;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Game.Core;
using Deepcast.Game.Scene;
using Deepcast.Game.Ui;
using Deepcast.Platform.Desktop;

namespace Deepcast.Balance.Tests;

public sealed class ReplayTests
{
    private static readonly string[] OtherStyles = ["casual", "ad-averse"];

    /// <summary>
    /// A simulated player, played beside two others, ends its hour with the money and levels of the game scene
    /// built here, as the game's own tests build it, given the same frames: the same pointer, presses and frame
    /// lengths (the lab's jumps over waits included, the referral screen's too), a new game at each of its sittings.
    /// </summary>
    [Fact]
    public async Task APlayerEndsWithWhatTheGameSceneGivenItsInputsEndsWith()
    {
        await using var server = await LabServer.StartAsync(null, "shipped");
        var art = Sitting.DrawArt();
        var recording = new List<FrameInput>();
        var others = OtherStyles.Select((name, i) => Task.Run(async () =>
        {
            await using var own = await LabServer.StartAsync(null, "shipped");
            using var http = new HttpClientService();
            return new SimulatedPlayer(i + 1, 100 + i, PlayStyle.Named(name)!, own, http, art).Play(1);
        })).ToArray();
        const int seed = 42;
        PlayerRun run;
        using (var http = new HttpClientService())
            run = new SimulatedPlayer(0, seed, PlayStyle.Named("engaged")!, server, http, art) { Recording = recording }.Play(1);
        await Task.WhenAll(others);

        await using var replayServer = await LabServer.StartAsync(null, "shipped");
        var (money, hook, line, sittings) = Replay(recording, seed, replayServer, art);

        Assert.True(run.Last.Throws > 10, $"the player threw only {run.Last.Throws} times in an hour");
        Assert.True(run.Jumps > 0, "the player never waited for energy");
        Assert.True(sittings > 1);
        Assert.True(run.Last.HookLevel > 1 || run.Last.LineLevel > 1, "the player bought nothing in an hour");
        Assert.Equal((run.Last.Money, run.Last.HookLevel, run.Last.LineLevel), (money, hook, line));
    }

    /// <summary>
    /// Plays the frames into a new headless game for each sitting, as a device of a server of its own whose clock
    /// shows each frame's recorded time (what came in while the game was closed depends on it); returns its end.
    /// </summary>
    private static (double Money, int Hook, int Line, int Sittings) Replay(List<FrameInput> frames, int seed, LabServer server, SceneArt art)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(UiManager.TutorialKey, 1);
        using var http = new HttpClientService();
        var network = new LabNetwork(http);
        var device = new LabDevice("replay-" + Guid.NewGuid().ToString("N"));
        var starts = frames.Select((f, i) => (f, i)).Where(x => x.f.NewSitting).Select(x => x.i).Append(frames.Count).ToList();
        (double, int, int, int) end = default;
        for (var sitting = 0; sitting + 1 < starts.Count; sitting++)
        {
            var clock = new ManualClock { FrameDuration = 1f / 60f };
            var sceneSeed = SimulatedPlayer.SittingSeed(seed, sitting);
            var scene = new Engine.Scenes.Scene(clock, new RandomSource(sceneSeed), new Log(), store);
            using var current = scene.Enter();
            scene.Display.ScreenWidth = 540;
            scene.Display.ScreenHeight = 960;
            GameScene.Build(scene, new GameSceneOptions
            {
                Seed = sceneSeed,
                Dates = new StillCalendar(),
                AdSdk = LocalAdNetwork.For(new LocalAdSettings()),
                Art = Task.FromResult(art),
                Server = new ServerLink { Locate = () => Task.FromResult(server.Address), Http = network, Device = device },
            });
            foreach (var frame in frames.Take(starts[sitting + 1]).Skip(starts[sitting]))
            {
                if (frame.Seconds != 1f / 60f)
                    clock.Step(frame.Seconds);
                server.Calendar.Set(frame.At);
                scene.Input.BeginFrame();
                if (frame.Pointer is { } at)
                    scene.Input.PointerPosition = at;
                scene.Input.SetPrimaryDown(frame.Down);
                scene.RunFrame();
                network.WaitForAnswers();
            }

            var game = GameManager.Of(scene);
            end = (game.Money.ToDouble(), game.HookLevel, game.ThreadLevel, sitting + 1);
            scene.Quit();
            network.WaitForAnswers();
        }

        return end;
    }

    private sealed class StillCalendar : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => new(2027, 1, 1, 12, 0, 0, TimeSpan.Zero);
    }
}
