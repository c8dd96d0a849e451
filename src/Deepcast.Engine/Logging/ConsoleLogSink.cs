namespace Deepcast.Engine;

/// <summary>Writes log lines to the standard output, errors to the standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Error ? Console.Error : Console.Out;
        writer.WriteLine(entry.ToString());
    }
}
