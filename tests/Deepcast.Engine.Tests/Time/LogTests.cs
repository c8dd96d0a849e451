/*
 * Checks how a log passes its lines to its sinks, when it formats them, and what the memory and
 * file sinks keep. Most tests write through a Log and read the result back from a MemoryLogSink.
 */
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Time;

public class LogTests
{
    sealed class BrokenSink : ILogSink
    {
        public void Write(in LogEntry entry) => throw new IOException("disk full");
    }

    [Fact]
    public void Lines_reach_every_sink_with_their_level_even_past_a_broken_one()
    {
        var memory = new MemoryLogSink();
        // The broken sink comes first, so memory gets its lines only if the log carries on after a
        // sink has thrown.
        var log = new Log(new BrokenSink(), memory);
        log.Info("started");
        log.Warning("slow");
        log.Error("failed", new InvalidOperationException("boom"));
        Assert.Equal([LogLevel.Info, LogLevel.Warning, LogLevel.Error], memory.Entries.Select(e => e.Level));
        Assert.Equal(["slow"], memory.Messages(LogLevel.Warning));
        Assert.True(memory.Contains(LogLevel.Error, "InvalidOperationException: boom"));
        Assert.False(memory.Contains(LogLevel.Info, "boom"));
    }

    sealed class Counted
    {
        public int Formatted { get; private set; }

        /// <summary>
        /// Counts its own formatting, so a test can tell whether and how often a line was built.
        /// </summary>
        public override string ToString() => $"counted {++Formatted}";
    }

    [Fact]
    public void An_interpolated_line_is_formatted_only_when_a_sink_takes_it_and_with_the_invariant_culture()
    {
        var value = new Counted();
        var silent = new Log();
        // With no sink the text is never put together, so an interpolated line costs no ToString
        // calls.
        silent.Info($"nobody reads {value} or {1.5}");
        Assert.Equal(0, value.Formatted);

        var memory = new MemoryLogSink();
        var log = new Log();
        log.AddSink(memory);
        log.Info($"money {1234.5} for {value}");
        // The decimal point must not turn into a comma under another culture, and "counted 1"
        // shows that the value was formatted just once.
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
        // The first sink is closed by now. Opening the same path again must add to the file and
        // not start it over.
        using (var sink = new FileLogSink(path))
            new Log(sink).Info("second");
        var lines = File.ReadAllLines(path);
        Assert.Equal(2, lines.Length);
        // Only the end is compared, which leaves open what the sink puts before the level.
        Assert.EndsWith("[Error] first", lines[0]);
        Assert.EndsWith("[Info] second", lines[1]);
    }
}
