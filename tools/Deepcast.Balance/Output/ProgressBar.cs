using System.Diagnostics;

namespace Deepcast.Balance.Output;

/// <summary>
/// A one-line bar on the terminal: player-hours played of the total, the rate and the time left. Written to a
/// file or a pipe, it is a line every ten seconds instead of a bar redrawn in place.
/// </summary>
internal sealed class ProgressBar : IDisposable
{
    private const int Width = 30;

    private readonly double total;
    private readonly TextWriter writer;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Timer timer;
    private readonly Lock drawing = new();
    private readonly string end;
    private double done;

    /// <summary>A bar over <paramref name="totalHours"/> player-hours, drawn on <paramref name="writer"/> a few times a second.</summary>
    public ProgressBar(double totalHours, TextWriter writer, bool terminal)
    {
        total = totalHours;
        this.writer = writer;
        end = terminal ? "\r" : "";
        timer = new Timer(_ => Draw(), null, TimeSpan.Zero, TimeSpan.FromMilliseconds(terminal ? 250 : 10_000));
    }

    /// <summary>Counts <paramref name="hours"/> more player-hours as played.</summary>
    public void Add(double hours)
    {
        lock (drawing)
            done += hours;
    }

    private void Draw()
    {
        lock (drawing)
        {
            var share = total <= 0 ? 1 : Math.Clamp(done / total, 0, 1);
            var filled = (int)Math.Round(share * Width);
            var seconds = clock.Elapsed.TotalSeconds;
            var left = done > 0 ? TimeSpan.FromSeconds(seconds * (total - done) / done) : (TimeSpan?)null;
            writer.Write($"{end}[{new string('#', filled)}{new string('.', Width - filled)}] {share * 100,3:0}%  {done:0}/{total:0} player-hours" +
                $"  {done / Math.Max(seconds, 1e-3) * 3600:0} an hour  {(left is { } l ? $"{l:hh\\:mm\\:ss} left" : "")}   ");
            if (end.Length == 0)
                writer.WriteLine();
            writer.Flush();
        }
    }

    public void Dispose()
    {
        timer.Dispose();
        Draw();
        if (end.Length > 0)
            writer.WriteLine();
    }
}
