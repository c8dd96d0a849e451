namespace Deepcast.Engine.Logging;

/// <summary>Keeps the most recent log lines in memory, for tests to read.</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly object gate = new();
    private readonly Queue<LogEntry> entries = new();

    public MemoryLogSink(int capacity = 10_000)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        Capacity = capacity;
    }

    /// <summary>How many lines are kept; older lines are dropped.</summary>
    public int Capacity { get; }

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
                return entries.ToArray();
        }
    }

    public void Write(in LogEntry entry)
    {
        lock (gate)
        {
            if (entries.Count == Capacity)
                entries.Dequeue();
            entries.Enqueue(entry);
        }
    }

    /// <summary>The messages of one level, oldest first.</summary>
    public IReadOnlyList<string> Messages(LogLevel level)
    {
        lock (gate)
            return entries.Where(e => e.Level == level).Select(e => e.Message).ToArray();
    }

    /// <summary>Whether a line of this level contains the text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (gate)
            return entries.Any(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (gate)
            entries.Clear();
    }
}
