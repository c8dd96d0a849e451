namespace Deepcast.Engine.Logging;

/// <summary>
/// The game's log: debug, information, warning and error lines handed to every sink that takes their level.
/// Safe to call from any thread (one background step of the game logs from its own thread).
/// </summary>
public sealed class Log
{
    private readonly object gate = new();
    private ILogSink[] sinks;

    public Log(params ILogSink[] sinks) => this.sinks = [.. sinks];

    public IReadOnlyList<ILogSink> Sinks => sinks;

    public void AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (gate)
            sinks = [.. sinks, sink];
    }

    /// <summary>Whether a sink takes lines of <paramref name="level"/>: a costly line is built only then.</summary>
    public bool IsEnabled(LogLevel level) => Array.Exists(sinks, s => s.MinimumLevel <= level);

    public void Debug(string message) => Write(LogLevel.Debug, message);

    public void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>An information line from an interpolated text, formatted only when a sink takes it.</summary>
    public void Info([System.Runtime.CompilerServices.InterpolatedStringHandlerArgument("")] ref LogLineHandler line)
    {
        if (line.IsWanted)
            Write(LogLevel.Info, line.ToStringAndClear());
    }

    public void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>A warning line with the failure's type, message and stack.</summary>
    public void Warning(string message, Exception exception) => Write(LogLevel.Warning, $"{message}: {exception}");

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An error line with the failure's type, message and stack.</summary>
    public void Error(string message, Exception exception) => Write(LogLevel.Error, $"{message}: {exception}");

    public void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message, DateTimeOffset.Now);
        lock (gate)
        {
            foreach (var sink in sinks)
            {
                if (level < sink.MinimumLevel)
                    continue;
                try
                {
                    sink.Write(entry);
                }
                catch (Exception)
                {
                    // A broken sink (a full disk, a closed console) must not take the game down, and it
                    // cannot report its own failure: the other sinks still get the line.
                }
            }
        }
    }
}
