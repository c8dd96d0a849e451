using System.Diagnostics;
using System.Text.Json.Nodes;
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// A data folder whose store keeps a value the server will never take, beside a valid one, as a game from before
/// the server's bounds or an edited file leaves it: the game signs in, drops the refused value, and plays.
/// </summary>
public sealed class RefusedValueTests
{
    [Fact]
    public void A_store_holding_a_refused_value_signs_in_keeps_the_valid_one_and_plays()
    {
        const string test = nameof(A_store_holding_a_refused_value_signs_in_keeps_the_valid_one_and_plays);
        using var display = VirtualDisplay.Start(540, 960);
        var dataFolder = Directory.CreateTempSubdirectory("deepcast-e2e-refused-").FullName;
        try
        {
            var store = Path.Combine(dataFolder, "store.json");
            File.WriteAllText(store, new JsonObject
            {
                ["texts"] = new JsonObject { ["pendingPrefs"] = """{"hookLevel":"999","money":"900"}""" },
            }.ToJsonString());

            using var game = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], seed: 9);
            game.WaitForOutput("Player is connected");
            game.WaitForOutput("The server refused progress values");
            var database = Path.Combine(dataFolder, "server.db");
            // Applied with the sign-in, before its answer.
            Assert.Equal(["900.0|1"], Query(database, "SELECT money, hook_level FROM players;"));

            var input = new XInput(display, game.WindowId(display));
            // The first run opens with the tutorial over the sea; its button closes it.
            input.Click(270, 726);
            var meter = Frames.WaitFor(display, Screens.ShowsTheMeter, test, "the meter sweeping");
            Artifacts.Save(test, "signed-in.png", meter);
            Assert.False(Screens.ShowsTheLostScreen(meter));
            // A click in the open sea casts: the meter goes, and the energy it took reaches the server.
            input.Click(270, 450);
            Frames.WaitFor(display, f => !Screens.ShowsTheMeter(f), test, "the meter gone after a click in the sea");
            WaitForRows(database, "SELECT energy FROM players;", rows => rows is [var e] && int.Parse(e, System.Globalization.CultureInfo.InvariantCulture) < 10);
            Assert.Equal(["1"], Query(database, "SELECT hook_level FROM players;"));

            CloseRequest.Send(display, game.WindowId(display));
            Assert.Equal(0, game.WaitForExit(20_000));
            var log = File.ReadAllText(Path.Combine(dataFolder, "logs", "deepcast.log"));
            Assert.DoesNotContain("Player is disconnected", log);
            Assert.DoesNotContain("[Error]", log);
            Assert.Single(log.Split('\n'), line => line.Contains("The server refused progress values", StringComparison.Ordinal));
            Assert.DoesNotContain("hookLevel", File.ReadAllText(store), StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    private static string[] Query(string database, string sql) =>
        ProcessRunner.Run(RequiredTool.Find("sqlite3", "sqlite3"), [database, sql])
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string[] WaitForRows(string database, string sql, Func<string[], bool> condition, int timeoutMs = 30_000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var rows = Query(database, sql);
            if (condition(rows))
                return rows;
            Assert.True(watch.ElapsedMilliseconds < timeoutMs, $"'{sql}' still gave [{string.Join(", ", rows)}] after {timeoutMs} ms");
            Thread.Sleep(100);
        }
    }
}
