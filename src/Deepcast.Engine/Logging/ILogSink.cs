namespace Deepcast.Engine.Logging;

/// <summary>A place log lines go to.</summary>
public interface ILogSink
{
    /// <summary>The least serious line the sink takes; the log hands it nothing below.</summary>
    LogLevel MinimumLevel => LogLevel.Debug;

    void Write(in LogEntry entry);
}
