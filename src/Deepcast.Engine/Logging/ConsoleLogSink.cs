namespace Deepcast.Engine.Logging;

/// <summary>Writes log lines from <see cref="MinimumLevel"/> up to the standard output, errors to the standard error.</summary>
public sealed class ConsoleLogSink(LogLevel minimumLevel = LogLevel.Debug) : ILogSink
{
    public LogLevel MinimumLevel { get; } = minimumLevel;

    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.ToString());
    }
}
