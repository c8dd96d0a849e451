using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// Time away counts by the server's clock: a player closes the game at 2/10, the server's clock moves on by three
/// refill steps (through its test-only offset file), and the next start shows 5/10, the countdown going on from where
/// the step was, and the welcome-back panel, which Escape closes.
/// </summary>
public sealed partial class TimeAwayTests
{
    /// <summary>The built-in document's refill step.</summary>
    private const int StepSeconds = 60;

    [Fact]
    public void Closed_at_2_of_10_and_back_three_refill_steps_later_by_the_servers_clock_the_game_shows_5_of_10_and_what_came_in()
    {
        const string test = nameof(Closed_at_2_of_10_and_back_three_refill_steps_later_by_the_servers_clock_the_game_shows_5_of_10_and_what_came_in);
        var offsetFile = Path.Combine(Artifacts.Folder(test), "clock-offset.txt");
        File.Delete(offsetFile);
        using var server = GameServer.Start(null, $"--Deepcast:Testing:ClockOffsetFile={offsetFile}");
        using var display = VirtualDisplay.Start(540, 960);
        var dataFolder = Directory.CreateTempSubdirectory("deepcast-e2e-away-").FullName;
        try
        {
            // The store of a player who threw down to 2: the first sign-in carries it, and the server starts a step then.
            File.WriteAllText(Path.Combine(dataFolder, "store.json"), new JsonObject
            {
                ["texts"] = new JsonObject { ["pendingPrefs"] = """{"energy":"2"}""" },
            }.ToJsonString());
            var sinceTheStep = Stopwatch.StartNew();
            using (var first = Start(display, server, dataFolder))
            {
                first.WaitForOutput("Player is connected");
                server.WaitForRows("SELECT energy FROM players;", rows => rows is ["2"], 20_000);
                sinceTheStep.Restart();
                var input = new XInput(display, first.WindowId(display));
                input.Click(Player.TutorialClose.X, Player.TutorialClose.Y);
                var closing = Frames.WaitFor(display, f => Screens.ShowsTheSeaAtRest(f) && LitEnergy(f) == 2, test, "the sea at rest at 2/10");
                Artifacts.Save(test, "closed-at-2.png", closing);
                CloseRequest.Send(display, first.WindowId(display));
                Assert.Equal(0, first.WaitForExit(20_000));
            }

            File.WriteAllText(offsetFile, TimeSpan.FromSeconds(3 * StepSeconds).ToString("c", CultureInfo.InvariantCulture));
            using var back = Start(display, server, dataFolder);
            back.WaitForOutput("The energy refill goes on");
            var away = sinceTheStep.Elapsed.TotalSeconds;
            Assert.True(away < StepSeconds - 5, $"the real time between the two sign-ins ({away:0.0} s) leaves three steps and a bit by the moved clock");
            var panel = Frames.WaitFor(display, Screens.ShowsAPanel, test, "the welcome-back panel");
            Artifacts.Save(test, "welcome-back.png", panel);

            // The countdown goes on from the step begun at the first sign-in, not from a whole minute.
            var left = double.Parse(StepLeft().Match(back.Output).Groups[1].Value, CultureInfo.InvariantCulture);
            Assert.InRange(left, StepSeconds - away - 3, StepSeconds - away + 3);
            Assert.Equal(["5"], server.Query("SELECT energy FROM players;"));

            var input2 = new XInput(display, back.WindowId(display));
            input2.Key("Escape");
            var rest = Frames.WaitFor(display, f => Screens.ShowsTheSeaAtRest(f) && LitEnergy(f) == 5, test, "the sea at rest at 5/10");
            Artifacts.Save(test, "back-at-5.png", rest);
            Assert.False(back.HasExited, "the game runs on after Escape closed the panel");
            CloseRequest.Send(display, back.WindowId(display));
            Assert.Equal(0, back.WaitForExit(20_000));
            var log = File.ReadAllText(Path.Combine(dataFolder, "logs", "deepcast.log"));
            Assert.DoesNotContain("[Error]", log);
            // Each start goes on with the step the server counted: the first at 2/10, a whole step left.
            Assert.Equal(2, log.Split('\n').Count(line => line.Contains("The energy refill goes on", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>How many of the ten energy icons under the energy panel are lit: those that look like the first.</summary>
    private static int LitEnergy(RgbImage frame)
    {
        var lit = frame.Average(336, 111, 7, 7);
        return Enumerable.Range(0, 10).Count(i => frame.Average(336 + 19 * i, 111, 7, 7).DistanceTo(lit) <= 6);
    }

    private static GameProcess Start(VirtualDisplay display, GameServer server, string dataFolder) =>
        // No ad is filled: an ad page would hide what this test looks at.
        GameProcess.Start(display, ["--data-dir", dataFolder, "--server", server.Address, "--ad-fill-rate", "0", "--report-first-frame"], seed: 11);

    [GeneratedRegex(@"The energy refill goes on: ([0-9.]+) s left")]
    private static partial Regex StepLeft();
}
