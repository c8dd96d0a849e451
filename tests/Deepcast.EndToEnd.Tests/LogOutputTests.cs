/*
 * Runs the real game twice on one data folder, first quiet and then verbose, and compares the
 * terminal with the log file. The quiet run is followed through the file, because its information
 * lines must not appear in its output; the verbose run is followed through its output. Both runs
 * write to the same log, so the first run's text is read before the second starts.
 */
using System.Diagnostics;
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// What the play command prints and logs: warnings and errors only on the terminal, the information lines in
/// the log file; the bodies and the settings document only with <c>--verbose</c>.
/// </summary>
public sealed class LogOutputTests
{
    [Fact]
    public void The_terminal_shows_only_warnings_and_errors_and_the_bodies_reach_the_file_only_with_verbose()
    {
        using var display = VirtualDisplay.Start(540, 960);
        var dataFolder = Directory.CreateTempSubdirectory("deepcast-e2e-log-").FullName;
        try
        {
            var logFile = Path.Combine(dataFolder, "logs", "deepcast.log");
            using (var quiet = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], verbose: false))
            {
                quiet.WaitForOutput("first frame drawn");
                // Waiting for the connection and a response first gives the absence checks below
                // meaning: a game closed earlier would pass them with nothing logged.
                WaitForFile(logFile, "Player is connected", quiet);
                WaitForFile(logFile, "Response GET from", quiet);
                CloseRequest.Send(display, quiet.WindowId(display));
                Assert.Equal(0, quiet.WaitForExit(20_000));
                Assert.DoesNotContain("[Info]", quiet.Output);
                Assert.DoesNotContain("[Debug]", quiet.Output);
            }
            var plain = File.ReadAllText(logFile);
            Assert.Contains("[Info] Embedded game server listening on", plain);
            Assert.DoesNotContain("[Debug]", plain);
            Assert.DoesNotContain("Decrypted data", plain);
            Assert.DoesNotContain("Hook Amounts", plain);

            using var verbose = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"]);
            verbose.WaitForOutput("Player is connected");
            verbose.WaitForOutput("Hook Amounts");
            CloseRequest.Send(display, verbose.WindowId(display));
            Assert.Equal(0, verbose.WaitForExit(20_000));
            Assert.Contains("[Debug] Decrypted data", verbose.Output);
            // Searches only what the second run added: if the quiet run left 5000 characters, the
            // search starts at index 5000.
            Assert.Contains("[Debug] Decrypted data", File.ReadAllText(logFile)[plain.Length..]);
        }
        finally
        {
            // The verbose game is declared inside the try, so it is disposed before its folder
            // goes, even when an assertion fails.
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>Waits until the log file holds <paramref name="text"/>, looking again every few milliseconds.</summary>
    private static void WaitForFile(string path, string text, GameProcess game)
    {
        var watch = Stopwatch.StartNew();
        // The file may not exist yet just after the start. Each pass rereads it whole, so text
        // logged before the call counts too.
        while (!(File.Exists(path) && File.ReadAllText(path).Contains(text, StringComparison.Ordinal)))
        {
            Assert.False(game.HasExited, $"the game ended before its log said '{text}':\n{game.Output}\n{game.Error}");
            Assert.True(watch.ElapsedMilliseconds < 60_000, $"the log did not say '{text}' within a minute");
            Thread.Sleep(50);
        }
    }
}
