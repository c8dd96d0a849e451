using System.Text.RegularExpressions;
using Deepcast.EndToEnd.Tests.Harness;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// The game against a server the test starts, which goes away in the middle of a throw: the game plays on
/// (the throw ends on the collection screen, the energy it took comes back), and the first change it cannot
/// send brings up the connection-lost screen with its waiting dots. When the server is back, with the game
/// still running or started again after a quit during the outage, the screen goes, the server holds the
/// energy, and the same player signing in on a fresh data folder finds on the HUD everything the player last
/// saw.
/// </summary>
public sealed class ConnectionLostTests
{
    /// <summary>
    /// The served tuning: energy comes back a few seconds after a throw, once the server is gone, and then the
    /// count is full and holds still; the redeem amount takes an hour a step, so it holds still too.
    /// </summary>
    private static string Document()
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        document["settings"]!["energy"] = JObject.Parse("""{ "max": 10, "cooldown": 8 }""");
        document["settings"]!["redeem"] = JObject.Parse("""{ "max": "5K", "generate": "25", "duration": 3600 }""");
        return document.ToString();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void What_the_player_makes_while_the_server_is_away_reaches_it_once_it_is_back(bool quitDuringOutage)
    {
        var test = nameof(What_the_player_makes_while_the_server_is_away_reaches_it_once_it_is_back) + (quitDuringOutage ? "-quit" : "-kept-open");
        var documentPath = Path.Combine(Artifacts.Folder(test), "settings.json");
        File.WriteAllText(documentPath, Document());
        using var server = GameServer.Start(documentPath);
        using var display = VirtualDisplay.Start(540, 960);
        var dataFolder = Directory.CreateTempSubdirectory("deepcast-e2e-player-").FullName;
        var elsewhere = Directory.CreateTempSubdirectory("deepcast-e2e-elsewhere-").FullName;
        try
        {
            var shown = PlayThroughAnOutage(test, server, display, dataFolder, quitDuringOutage);
            SignInElsewhere(test, server, display, dataFolder, elsewhere, shown);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
            Directory.Delete(elsewhere, recursive: true);
        }
    }

    /// <summary>Plays through the outage and returns the last capture of the game with the server back.</summary>
    private static RgbImage PlayThroughAnOutage(string test, GameServer server, VirtualDisplay display, string dataFolder, bool quitDuringOutage)
    {
        using (var game = Start(display, server, dataFolder, seed: 7))
        {
            game.WaitForOutput("Player is connected");
            var input = new XInput(display, game.WindowId(display));
            input.Click(Player.TutorialClose.X, Player.TutorialClose.Y);
            Frames.WaitFor(display, Screens.ShowsTheMeter, test, "the meter sweeping");

            // The throw starts while the server is there and takes one energy; the server goes away while the
            // lure is down.
            input.Key("space");
            Frames.WaitFor(display, f => !Screens.ShowsTheMeter(f), test, "the meter gone after the space bar");
            RgbImage underWater;
            using (Steering.Start(input))
            {
                underWater = Frames.WaitFor(display, f => f.Average(20, 300, 500, 400).B < 0xE0, test, "the lure under water");
                server.Kill();
                Artifacts.Save(test, "server-gone.png", underWater);
            }

            // Play goes on: the throw ends and the energy comes back; the first change finds the server gone.
            var lost = Frames.WaitFor(display, Screens.ShowsTheLostScreen, test, "the connection-lost screen", 40_000);
            Artifacts.Save(test, "lost.png", lost);
            var shown = Screens.WaitingMessageSpan(lost)!.Value;
            var moved = Frames.WaitFor(display,
                f => Screens.ShowsTheLostScreen(f) && Screens.WaitingMessageSpan(f) is { } now
                    && Math.Abs(now.Right - now.Left - (shown.Right - shown.Left)) >= 4,
                test, "the waiting dots moving");
            Artifacts.Save(test, "lost-dots-moved.png", moved);
            // With or without its dots the message sits in the middle of the panel, under the title.
            foreach (var frame in new[] { lost, moved })
            {
                var (left, right) = Screens.WaitingMessageSpan(frame)!.Value;
                Assert.InRange((left + right) / 2.0, 270 - 6, 270 + 6);
            }
            Assert.False(Screens.ShowsFullEnergy(underWater), "the throw took no energy");
            var refilled = Frames.WaitFor(display, f => Screens.ShowsTheLostScreen(f) && Screens.ShowsFullEnergy(f),
                test, "the energy back under the connection-lost screen", 40_000);
            Artifacts.Save(test, "energy-back.png", refilled);

            if (!quitDuringOutage)
            {
                var connects = Count(game.Output, "Player is connected");
                server.StartAgain();
                Frames.WaitFor(display, f => !Screens.ShowsTheLostScreen(f), test, "the game without the connection-lost screen", 30_000);
                Assert.Equal(connects + 1, Count(game.Output, "Player is connected"));
                WaitForTheServersEnergy(server, game);
                // The throw that ended under the screen is collected now.
                Player.TakeTheCatch(display, input, test);
                return Settle(test, "back.png", display, server, game);
            }
            Close(display, game);
        }

        server.StartAgain();
        using var again = Start(display, server, dataFolder, seed: 8);
        again.WaitForOutput("Player is connected");
        Frames.WaitFor(display, Screens.ShowsTheMeter, test, "the game started again, with no tutorial");
        WaitForTheServersEnergy(server, again);
        var started = Settle(test, "started-again.png", display, server, again);
        Assert.DoesNotContain("Player is disconnected", again.Output);
        return started;
    }

    /// <summary>
    /// The same player on a fresh data folder (only the device id and the device secret are
    /// copied): everything on its HUD comes from the server, and it is what the player last saw.
    /// </summary>
    private static void SignInElsewhere(string test, GameServer server, VirtualDisplay display, string dataFolder, string elsewhere, RgbImage shown)
    {
        foreach (var file in new[] { "device-id", "device-secret" })
            File.Copy(Path.Combine(dataFolder, file), Path.Combine(elsewhere, file));
        using var game = Start(display, server, elsewhere, seed: 9);
        game.WaitForOutput("Player is connected");
        var input = new XInput(display, game.WindowId(display));
        input.Click(Player.TutorialClose.X, Player.TutorialClose.Y);
        var places = new[] { Screens.Wallet, Screens.EnergyCount, Screens.RedeemAmount, Screens.Cards };
        var restored = Frames.WaitFor(display,
            f => Screens.ShowsTheMeter(f) && places.All(p => Screens.DifferingPixels(Screens.Crop(f, p), Screens.Crop(shown, p)) == 0),
            test, "the same wallet, energy, redeem amount and cards from the server", 30_000);
        Artifacts.Save(test, "elsewhere.png", restored);
        Close(display, game);
    }

    private static GameProcess Start(VirtualDisplay display, GameServer server, string dataFolder, int seed) =>
        // No ad is filled: an ad page over the screens would hide what this test looks at.
        GameProcess.Start(display, ["--data-dir", dataFolder, "--server", server.Address, "--ad-fill-rate", "0", "--report-first-frame"], seed);

    /// <summary>
    /// Waits until every progress sync sent since the latest sign-in has its answer and none is sent for a
    /// second, captures the game, closes it and returns the capture.
    /// </summary>
    private static RgbImage Settle(string test, string name, VirtualDisplay display, GameServer server, GameProcess game)
    {
        var sent = $"Send POST request to {server.Address}/player/prefs";
        var answered = $"Response POST from {server.Address}/player/prefs";
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var quiet = System.Diagnostics.Stopwatch.StartNew();
        var last = "";
        while (quiet.ElapsedMilliseconds < 1000)
        {
            var output = game.Output;
            var since = output[output.LastIndexOf("Player is connected", StringComparison.Ordinal)..];
            if (since != last || Count(since, sent) != Count(since, answered) || Count(since, answered) == 0)
                quiet.Restart();
            last = since;
            Assert.True(watch.ElapsedMilliseconds < 30_000, $"the progress syncs did not settle:\n{since}");
            Thread.Sleep(100);
        }
        Assert.DoesNotContain("\"success\":false", last);
        var capture = ScreenCapture.Take(display);
        Artifacts.Save(test, name, capture);
        Close(display, game);
        return capture;
    }

    /// <summary>The energy that came back during the outage, full again, reaches the server's database.</summary>
    private static void WaitForTheServersEnergy(GameServer server, GameProcess game)
    {
        try
        {
            server.WaitForRows("SELECT energy FROM players", rows => rows is ["10"], 20_000);
        }
        catch (TimeoutException e)
        {
            throw new TimeoutException($"{e.Message}\ngame:\n{game.Output}", e);
        }
    }

    private static void Close(VirtualDisplay display, GameProcess game)
    {
        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
    }

    private static int Count(string text, string part) => Regex.Count(text, Regex.Escape(part));
}
