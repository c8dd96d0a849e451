using System.Globalization;
using ScottPlot;

namespace Deepcast.FramePlot;

/// <summary>
/// Draws a frame-time run as a PNG: each window's frame times over the run (the files the game and the
/// yardstick write with <c>--frame-times-file</c>), the frames over the long-frame line marked, and the line
/// of one and a half frame periods.
/// </summary>
internal static class Program
{
    private static readonly Color[] Palette = [Colors.RoyalBlue, Colors.Gray, Colors.SeaGreen, Colors.DarkViolet];

    /// <summary><c>OUT.png TITLE LONG_MS LIMIT_MS NAME=FILE...</c>: the first series is the game's.</summary>
    public static int Main(string[] args)
    {
        if (args.Length < 5)
        {
            Console.Error.WriteLine("usage: Deepcast.FramePlot OUT.png TITLE LONG_MS LIMIT_MS NAME=FILE...");
            return 2;
        }
        var (output, title) = (args[0], args[1]);
        var longFrame = double.Parse(args[2], CultureInfo.InvariantCulture);
        var limit = double.Parse(args[3], CultureInfo.InvariantCulture);
        var plot = new Plot();
        var highest = limit * 1.2;
        // The yardsticks first, so that the game's line is drawn over them.
        for (var i = args.Length - 1; i >= 4; i--)
        {
            var (name, file) = (args[i][..args[i].IndexOf('=')], args[i][(args[i].IndexOf('=') + 1)..]);
            var (seconds, milliseconds) = Read(file);
            var colour = Palette[(i - 4) % Palette.Length];
            var line = plot.Add.ScatterLine(seconds, milliseconds, colour);
            line.LineWidth = 1;
            var over = milliseconds.Count(m => m > longFrame);
            line.LegendText = FormattableString.Invariant($"{name}: {milliseconds.Length} frames, {over} over {longFrame:0} ms");
            var longOnes = Enumerable.Range(0, milliseconds.Length).Where(f => milliseconds[f] > longFrame).ToArray();
            if (longOnes.Length > 0)
            {
                var marks = plot.Add.ScatterPoints(longOnes.Select(f => seconds[f]).ToArray(), longOnes.Select(f => milliseconds[f]).ToArray(), i == 4 ? Colors.OrangeRed : Colors.DarkGray);
                marks.MarkerSize = 5;
            }
            highest = Math.Max(highest, milliseconds.Length == 0 ? 0 : milliseconds.Max());
        }
        var bound = plot.Add.HorizontalLine(limit, 1, Colors.OrangeRed, LinePattern.Dashed);
        bound.LegendText = FormattableString.Invariant($"{limit:0.0} ms (1.5 frame periods)");
        plot.Axes.SetLimitsY(0, Math.Min(highest * 1.05, limit * 4));
        plot.XLabel("seconds since the window opened");
        plot.YLabel("frame time, ms");
        plot.Title(title);
        plot.ShowLegend(Alignment.UpperRight);
        plot.SavePng(output, 1000, 420);
        return 0;
    }

    /// <summary>A file of <c>seconds milliseconds wait</c> lines after a heading line.</summary>
    private static (double[] Seconds, double[] Milliseconds) Read(string file)
    {
        var rows = File.ReadLines(file).Skip(1).Select(l => l.Split(' ')).Where(p => p.Length >= 2).ToArray();
        return (rows.Select(p => double.Parse(p[0], CultureInfo.InvariantCulture)).ToArray(),
            rows.Select(p => double.Parse(p[1], CultureInfo.InvariantCulture)).ToArray());
    }
}
