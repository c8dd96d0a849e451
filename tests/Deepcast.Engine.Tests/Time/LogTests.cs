/*
 * Checks how Log hands lines to its sinks and how the memory and file sinks keep them. A line
 * passes from Log to the sinks whose minimum level admits it, so the tests use small sinks of
 * their own that throw or note what they took, and a value that counts how often it is formatted.
 * The file tests write to a temporary folder and read back after the writing sink is disposed.
 */
using Deepcast.Engine.Logging;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Time;

public class LogTests
{
    /// <summary>
    /// Throws on each write. It is put ahead of the memory sink, so lines reach the latter only if
    /// Log catches the exception and goes on.
    /// </summary>
    private sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void Lines_reach_every_sink_with_their_level_even_past_a_broken_one()
    {
        var memory = new MemoryLogSink();
        var log = new Log(new BrokenSink(), memory);
        log.Info("started");
        log.Warning("slow");
        log.Error("failed", new InvalidOperationException("boom"));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], memory.Entries.Select(e => e.Level));
        Assert.Equal(["slow"], memory.Messages(LogLevel.Warning));
        // The exception's type and message are part of what Contains searches, not just the text
        // given to Error.
        Assert.True(memory.Contains(LogLevel.Error, "InvalidOperationException: boom"));
        Assert.False(memory.Contains(LogLevel.Info, "boom"));
    }

    /// <summary>
    /// Counts its ToString calls, which makes it visible whether and how often a log line was
    /// really formatted.
    /// </summary>
    private sealed class Counted
    {
        public int Formatted { get; private set; }

        public override string ToString() => $"counted {++Formatted}";
    }

    [Fact]
    public void An_interpolated_line_is_formatted_only_when_a_sink_takes_it_and_with_the_invariant_culture()
    {
        var value = new Counted();
        var silent = new Log();
        // An ordinary string argument would be built before the call and raise the count to 1;
        // here the formatting is left to the log, which has no sink to serve.
        silent.Info($"nobody reads {value} or {1.5}");
        Assert.Equal(0, value.Formatted);

        var memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(memory);
        log.Info($"money {1234.5} for {value}");
        // The decimal point holds whatever the machine's culture is, and "counted 1" shows that
        // the value was formatted a single time.
        Assert.Equal(["money 1234.5 for counted 1"], memory.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_memory_sink_keeps_only_its_most_recent_lines()
    {
        var memory = new MemoryLogSink(capacity: 2);
        var log = new Log(memory);
        log.Info("1");
        log.Info("2");
        log.Info("3");
        Assert.Equal(["2", "3"], memory.Messages(LogLevel.Info));
    }

    [Fact]
    public void The_file_sink_appends_whole_lines_and_creates_its_folder()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "logs", "game.log");
        using (var sink = new FileLogSink(path))
            new Log(sink).Error("first");
        // The first sink is disposed by now, so this one opens an existing file and must add to it
        // rather than start it afresh.
        using (var sink = new FileLogSink(path))
            new Log(sink).Info("second");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("[Error] first", lines[0]);
        Assert.EndsWith("[Info] second", lines[1]);
    }

    /// <summary>
    /// Notes the levels it is handed without filtering them itself, so Taken shows what Log let
    /// through for MinimumLevel.
    /// </summary>
    private sealed class QuietSink(LogLevel minimum) : ILogSink
    {
        public List<LogLevel> Taken { get; } = [];

        public LogLevel MinimumLevel => minimum;

        public void Write(in LogEntry entry) => Taken.Add(entry.Level);
    }

    [Fact]
    public void Each_sink_gets_the_lines_from_its_own_level_up_and_debug_lines_are_wanted_only_while_one_takes_them()
    {
        var terminal = new QuietSink(LogLevel.Warning);
        var file = new QuietSink(LogLevel.Info);
        var log = new Log(terminal, file);
        // The log is enabled from the lowest level among its sinks, here Info, so Debug is off
        // until a sink asks for it.
        Assert.False(log.IsEnabled(LogLevel.Debug));
        Assert.True(log.IsEnabled(LogLevel.Info));

        log.Debug("body");
        log.Info("sent");
        log.Warning("slow");
        log.Error("failed");
        Assert.Equal([LogLevel.Warning, LogLevel.Error], terminal.Taken);
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], file.Taken);

        var verbose = new QuietSink(LogLevel.Debug);
        log.AddSink(verbose);
        Assert.True(log.IsEnabled(LogLevel.Debug));
        log.Debug("body");
        Assert.Equal([LogLevel.Debug], verbose.Taken);
    }

    /// <summary>
    /// Each message has 49 characters, so 40 lines come to at least 1960 bytes and pass the cap of
    /// 1000. 400 lines exceed what three files can hold, so the oldest lines must go.
    /// </summary>
    [Theory]
    [InlineData(1, 40)]
    [InlineData(3, 40)]
    [InlineData(3, 400)]
    public void The_file_sink_begins_a_new_file_at_its_cap_and_keeps_only_its_number_of_files(int files, int lines)
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "logs", "game.log");
        const long cap = 1000;
        using (var sink = new FileLogSink(path, maxBytes: cap, files: files))
        {
            var log = new Log(sink);
            for (var i = 0; i < lines; i++)
                log.Info($"line {i:000} {new string('x', 40)}");
        }

        var kept = Directory.GetFiles(Path.GetDirectoryName(path)!).Order().ToList();
        // The folder is listed before this second sink is made, so nothing it does can change the
        // listing. It serves to name the older files; with one file the range is empty and just
        // the main path is expected.
        using var check = new FileLogSink(path, files: files);
        List<string> expected = [path, .. Enumerable.Range(1, files - 1).Select(check.OlderPath)];
        Assert.Equal(expected.Order(), kept);
        // A file may end past the cap, but by less than 100 bytes.
        Assert.All(kept, f => Assert.True(new FileInfo(f).Length < cap + 100, $"{f} has {new FileInfo(f).Length} bytes"));
        // Nothing is lost within what is kept: the newest lines follow each other, oldest file first.
        var numbers = expected.AsEnumerable().Reverse().SelectMany(File.ReadAllLines)
            .Select(l => int.Parse(l.Split(' ')[4], System.Globalization.CultureInfo.InvariantCulture)).ToList();
        // The number is the fifth part of a line split at spaces, after three parts of prefix and
        // the word "line". The last one written, 39 of 40 for instance, must be there.
        Assert.Equal(lines - 1, numbers[^1]);
        // The first number kept depends on how much was dropped, so the run is checked from
        // wherever it begins, without gaps or repeats.
        Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
    }
}
