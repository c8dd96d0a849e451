using Deepcast.Engine.Input;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Game.Ui;
using Deepcast.Protocol;
using Deepcast.Testing;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net;

/// <summary>
/// The whole game against the real server on loopback, whose clock the test moves while the game is closed: energy
/// and redeem come in by the server's clock, the refill step goes on where it was, and the welcome-back panel says so.
/// </summary>
public sealed class TimeAwayTests
{
    // Three refill steps of the shipped document's minute, and eight seconds into the fourth.
    private static readonly TimeSpan Away = TimeSpan.FromSeconds(188);

    [Theory]
    [InlineData("its sync was answered before the quit", false)]
    [InlineData("its sync's answer never came, so it waits in the store for the next sign-in", true)]
    public async Task Closed_at_2_of_10_the_game_comes_back_with_what_came_in_by_the_servers_clock(string because, bool pendingAtQuit)
    {
        await using var closed = await ClosedAtTwo.StartAsync();
        var (clock, server, network, device, store) = (closed.Clock, closed.Server, closed.Network, closed.Device, closed.Store);
        if (pendingAtQuit)
            store.SetText("pendingPrefs", """{"energy":"2"}""");
        clock.Advance(Away);

        using var back = new LinkedGame(server, device, network, store);
        var syncsBefore = back.Syncs.Count;
        back.RunUntilSignedIn();
        back.RunUntil(() => back.StoredPending is null);

        Assert.True(back.GameManager.Energy == 5, because);
        Assert.Equal("5/10", back.World.Game.Hud.Energies.energyCounter!.Text);
        // 52 s left at the sign-in, less the few frames since.
        Assert.InRange(TimeCounter.Instance.GetTimeRemaining("EnergyTimer"), 51f, 52f);
        Assert.Equal("00:52", TimeCounter.Instance.GetCountdown("EnergyTimer"));
        // 25 every 6 s: 31 steps.
        Assert.Equal(775, back.GameManager.Redeem.ToDouble());
        var panel = back.World.Game.Away;
        Assert.True(panel.panel!.ActiveSelf);
        Assert.Equal(("You were away for 3 min.", "+3 energy", "+775 to redeem"), (panel.timeText!.Text, panel.energyText!.Text, panel.redeemText!.Text));

        // What the server keeps stays refilled: later syncs carry 5, never the 2 from before the quit.
        back.GameManager.Money = 100;
        back.RunUntil(() => back.StoredPending is null);
        var synced = back.Syncs.Skip(syncsBefore).Select(PrefsOf).ToList();
        Assert.Contains(synced, prefs => prefs["money"]?.ToString() == "100");
        Assert.DoesNotContain(synced, prefs => prefs["energy"]?.ToString() == "2");
        Assert.Equal(5, (await server.Store.FindPlayerByDeviceIdAsync(device.DeviceId))!.Progress.Energy);
        Assert.DoesNotContain(back.World.Logs.Entries, e => e.Level == LogLevel.Error);
    }

    // Back before an energy step ended: the step goes on where it was, and no panel greets the player, neither when
    // nothing came in (before redeem's 6-s step too) nor after so short a time that redeem alone did.
    [Theory]
    [InlineData(5, 0)]
    [InlineData(30, 125)]
    public async Task Back_before_an_energy_step_ended_the_step_goes_on_and_no_panel_shows_for_so_short_a_time(int seconds, double redeem)
    {
        await using var closed = await ClosedAtTwo.StartAsync();
        var (clock, server, network, device, store) = (closed.Clock, closed.Server, closed.Network, closed.Device, closed.Store);
        clock.Advance(TimeSpan.FromSeconds(seconds));

        using var back = new LinkedGame(server, device, network, store);
        back.RunUntilSignedIn();

        Assert.Equal(2, back.GameManager.Energy);
        Assert.Equal(redeem, back.GameManager.Redeem.ToDouble());
        Assert.InRange(TimeCounter.Instance.GetTimeRemaining("EnergyTimer"), 59f - seconds, 60f - seconds);
        Assert.False(back.World.Game.Away.Offered);
        Assert.False(back.World.Game.Away.panel!.ActiveSelf);
    }

    [Theory]
    [InlineData("its button")]
    [InlineData("Escape")]
    [InlineData("a click on the backdrop")]
    [InlineData("a click on the box")]
    public async Task The_welcome_back_panel_closes_by_its_button_escape_or_a_click_and_comes_once_a_run(string how)
    {
        await using var closed = await ClosedAtTwo.StartAsync();
        var (clock, server, network, device, store) = (closed.Clock, closed.Server, closed.Network, closed.Device, closed.Store);
        clock.Advance(Away);
        using var back = new LinkedGame(server, device, network, store);
        back.RunUntilSignedIn();
        var world = back.World;
        var panel = world.Game.Away.panel!;
        world.RunUntil(() => panel.GetComponent<ModalPanel>()!.TakesInput, 1f);

        switch (how)
        {
            case "its button":
                world.Click(Child(Child(panel, "Box"), "Close"));
                break;
            case "Escape":
                world.Scene.TapKey(Key.Escape);
                break;
            case "a click on the backdrop":
                world.Click(new System.Numerics.Vector2(40, 900));
                break;
            default:
                world.Click(Child(panel, "Box"));
                break;
        }
        world.RunUntil(() => !panel.ActiveSelf, 2f);

        Assert.False(panel.ActiveSelf);
        Assert.False(world.Scene.IsPaused);
        // A later sign-in of the same run (after a lost connection) tells nothing again.
        world.Game.Away.Offer(600, 1, BigAmount.Zero);
        Assert.False(panel.ActiveSelf);
    }

    // A first run signs in with a full 10 and throws down to 2; the server keeps when the energy last fell from its cap.
    /// <summary>A player whose game was closed at 2/10 energy, with the server's clock it came back by.</summary>
    private sealed class ClosedAtTwo : IAsyncDisposable
    {
        private ClosedAtTwo(ServerClock clock, LoopbackServer server)
        {
            Clock = clock;
            Server = server;
        }

        public ServerClock Clock { get; }
        public LoopbackServer Server { get; }
        public LoopbackNetwork Network { get; } = new();
        public MemoryDevice Device { get; } = new();
        public MemoryKeyValueStore Store { get; } = new();

        public static async Task<ClosedAtTwo> StartAsync()
        {
            var clock = new ServerClock();
            var closed = new ClosedAtTwo(clock, await LoopbackServer.StartAsync(clock: clock));
            using var first = new LinkedGame(closed.Server, closed.Device, closed.Network, closed.Store);
            first.RunUntilSignedIn();
            first.GameManager.Energy = 2;
            first.RunUntil(() => first.StoredPending is null);
            Assert.Equal(2, (await closed.Server.Store.FindPlayerByDeviceIdAsync(closed.Device.DeviceId))!.Progress.Energy);
            return closed;
        }

        public async ValueTask DisposeAsync()
        {
            Network.Dispose();
            await Server.DisposeAsync();
        }
    }

    private static SceneObject Child(SceneObject parent, string name) =>
        parent.Transform.Children.Single(c => c.SceneObject.Name == name).SceneObject;

    private static JObject PrefsOf(JObject body) => JObject.Parse((string)body[EnvelopeKeys.Prefs]!);
}
