namespace Deepcast.Engine.Logging;

/// <summary>One line of the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTimeOffset Time)
{
    /// <summary>The line as the console and the log file show it.</summary>
    public override string ToString() => $"{Time:yyyy-MM-dd HH:mm:ss.fff} [{Level}] {Message}";
}
