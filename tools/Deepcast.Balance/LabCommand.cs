/*
 * Turns a command line into a finished balance run: the arguments are parsed, Lab plays the
 * players, and the results go into the output folder as plots, summary.csv and report.md. The
 * plots come before the report because the report links the files that Plots.Write returns.
 * Unreadable options and a refused settings document end with a message on the error writer and
 * BadInput; other exceptions pass to the caller.
 */
using System.Diagnostics;
using Deepcast.Balance.Output;
using Deepcast.Balance.Play;
using Deepcast.Server.Settings;

namespace Deepcast.Balance;

/// <summary>The lab's command: reads the options, plays, writes the summary, the report and the plots.</summary>
internal static class LabCommand
{
    /// <summary>Exit code of a bad command line or an unplayable settings document.</summary>
    public const int BadInput = 2;

    /// <summary>Runs the command; returns its exit code.</summary>
    public static async Task<int> RunAsync(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        LabOptions options;
        try
        {
            options = LabOptions.Parse(args);
        }
        catch (LabOptionsException e)
        {
            await error.WriteLineAsync($"deepcast-balance: {e.Message}");
            await error.WriteLineAsync(LabOptions.Usage);
            return BadInput;
        }

        var documents = Lab.DocumentNames(options);
        // The cast makes the whole product a double, so large counts cannot overflow an int. 10
        // players for 20 hours with two documents make 400.
        var playerHours = (double)options.Players * options.Hours * documents.Count;
        var processor = Process.GetCurrentProcess().TotalProcessorTime;
        var wall = Stopwatch.StartNew();
        IReadOnlyList<PlayerRun> runs;
        try
        {
            // Redraws in place only when the writer is the console's own, unredirected error
            // stream. Leaving the try disposes the bar first, so its last line is finished before
            // the catch writes a message.
            using var progress = new ProgressBar(playerHours, error, terminal: error == Console.Error && !Console.IsErrorRedirected);
            runs = await Lab.RunAsync(options, progress);
        }
        catch (InvalidGameSettingsException e)
        {
            await error.WriteLineAsync($"deepcast-balance: the settings document cannot be played: {e.Message}");
            return BadInput;
        }

        // Read before any output is drawn, so the processor time covers the play and not the
        // plots.
        var spent = Process.GetCurrentProcess().TotalProcessorTime - processor;
        Directory.CreateDirectory(options.Out);
        var plots = Plots.Write(options.Out, runs, documents);
        SummaryCsv.Write(Path.Combine(options.Out, "summary.csv"), runs);
        Report.Write(Path.Combine(options.Out, "report.md"), options, runs, plots);
        await output.WriteLineAsync($"Wrote {Path.Combine(options.Out, "summary.csv")}, report.md and {plots.Count} plots.");
        if (options.ReportSpeed)
        {
            // 400 player-hours in 800 s of processor time print as 2.000 s a player-hour and 3600
            // * 400 / 800 = 1800 player-hours an hour.
            await output.WriteLineAsync(FormattableString.Invariant(
                $"speed: {playerHours} player-hours in {wall.Elapsed.TotalSeconds:0.0} s, {spent.TotalSeconds:0.0} s of processor time: ") +
                FormattableString.Invariant($"{spent.TotalSeconds / playerHours:0.000} s a player-hour, {3600 * playerHours / spent.TotalSeconds:0} player-hours an hour of one core"));
        }

        return 0;
    }
}
