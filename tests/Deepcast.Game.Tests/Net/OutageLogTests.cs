using System.Globalization;
using System.Text.RegularExpressions;
using Deepcast.Engine.Logging;
using Deepcast.Game.Tests.Net.Support;

namespace Deepcast.Game.Tests.Net;

/// <summary>What the log holds over an outage of the server: the first failure in full, one line per later retry, one for the recovery.</summary>
public sealed partial class OutageLogTests
{
    /// <summary>
    /// Begins a stack trace line in an exception's text, so its presence marks a failure logged in
    /// full.
    /// </summary>
    private const string Stack = "\n   at ";

    [Fact]
    public async Task An_outage_of_several_retries_logs_its_first_failure_in_full_each_retry_in_one_line_and_the_time_it_lasted()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        using var game = new LinkedGame(server, new MemoryDevice(), network);
        game.RunUntilSignedIn();
        // Marks where the outage's entries begin, so that lines from the sign-in aren't counted.
        var before = game.World.Logs.Entries.Count;

        await server.StopAsync();
        // The changed money has to be saved, which causes the /player/prefs request that becomes
        // the first failure.
        game.GameManager.Money = 4000;
        game.RunUntil(() => game.ScreenShown);
        var wentDown = game.World.Clock.Time;
        // Four short lines mean at least five failures with the full one, enough to show that the
        // numbering goes on.
        game.RunUntil(() => FailedAgain(game, before).Count >= 4, 30f);
        await server.StartAgainAsync();
        game.RunUntil(() => !game.ScreenShown && game.Client.IsSigned);
        var cameBack = game.World.Clock.Time;

        var outage = game.World.Logs.Entries.Skip(before).ToList();
        Assert.DoesNotContain(outage, e => e.Level == LogLevel.Error);
        var full = Assert.Single(outage, e => e.Message.Contains(Stack, StringComparison.Ordinal));
        Assert.Equal(LogLevel.Warning, full.Level);
        Assert.StartsWith("POST " + server.FirstAddress + "/player/prefs failed: ", full.Message, StringComparison.Ordinal);
        Assert.Contains("Client could not connect to the server \nMessage: Method POST to " + server.FirstAddress + "/player/prefs", full.Message, StringComparison.Ordinal);

        // Every retry signs in again, and each failed sign-in is one short line.
        var again = FailedAgain(game, before);
        // The list was taken afresh after the recovery, since more retries may have failed while
        // the server was starting.
        Assert.All(again, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.All(again, e => Assert.StartsWith("POST " + server.FirstAddress + "/player/sign failed again: ", e.Message, StringComparison.Ordinal));
        Assert.All(again, e => Assert.DoesNotContain('\n', e.Message));
        // The full report is failure 1, so the short lines must run 2, 3, 4 and on without a gap.
        Assert.Equal(Enumerable.Range(2, again.Count), again.Select(e => int.Parse(FailureNumber().Match(e.Message).Groups[1].Value, CultureInfo.InvariantCulture)));

        var recovery = Assert.Single(outage, e => e.Message.StartsWith("The game server answers again", StringComparison.Ordinal));
        Assert.Equal(LogLevel.Info, recovery.Level);
        var match = Recovery().Match(recovery.Message);
        Assert.True(match.Success, recovery.Message);
        // The test sees the screen change a little later than the client sees the failure or the
        // answer, hence 0.2 s of tolerance.
        Assert.InRange(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture), cameBack - wentDown - 0.2, cameBack - wentDown + 0.2);
        // Adds the first failure, which has no "failed again" line: four short lines make five
        // failed requests.
        Assert.Equal(again.Count + 1, int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [Fact]
    public void A_second_outage_after_a_success_is_logged_in_full_again()
    {
        // Two failures, a success and another failure: the success must end the first outage, so
        // that the 502 counts as a new one.
        using var server = new ScriptedServer().Then("{}", 503).Then("{}", 503).Then("""{"success":true}""").Then("{}", 502);
        using var world = new ChannelWorld(server);

        for (var i = 0; i < 4; i++)
        {
            world.Client.Fetch("/a", "GET", null, null, spamable: true);
            // Each request is settled before the next, so the answers are used in script order and
            // the logged times are repeatable.
            world.Settle();
        }

        // Keeps the first line of each message, because stack traces vary and can't be compared
        // exactly.
        var lines = world.Logs.Entries.Where(e => e.Message.StartsWith("GET ", StringComparison.Ordinal) || e.Message.StartsWith("The game server", StringComparison.Ordinal))
            .Select(e => e.Message.Split('\n')[0]).ToList();
        Assert.Equal(
        [
            $"GET {server.Address}/a failed: HTTP 503 {{}}: Deepcast.Game.Net.ServerConnectionException: Client could not connect to the server ",
            $"GET {server.Address}/a failed again: HTTP 503 {{}} (failure 2 of this outage, down for 0.1 s)",
            "The game server answers again after 0.2 s down (2 failed requests)",
            $"GET {server.Address}/a failed: HTTP 502 {{}}: Deepcast.Game.Net.ServerConnectionException: Client could not connect to the server ",
        ], lines);
        Assert.Equal(2, world.Logs.Entries.Count(e => e.Message.Contains("ServerConnectionException", StringComparison.Ordinal) && e.Message.Contains(Stack, StringComparison.Ordinal)));
        Assert.DoesNotContain(world.Logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("could not connect", StringComparison.Ordinal));
    }

    private static List<LogEntry> FailedAgain(LinkedGame game, int from) =>
        game.World.Logs.Entries.Skip(from).Where(e => e.Message.Contains(" failed again: ", StringComparison.Ordinal)).ToList();

    [GeneratedRegex(@"\(failure (\d+) of this outage")]
    private static partial Regex FailureNumber();

    /// <summary>
    /// Anchored at both ends, so any extra text in the recovery line fails the match; the groups
    /// hold the seconds and the failure count.
    /// </summary>
    [GeneratedRegex(@"^The game server answers again after (\d+\.\d) s down \((\d+) failed requests\)$")]
    private static partial Regex Recovery();
}
