namespace Deepcast.Engine;

/// <summary>A place log lines go to.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}
