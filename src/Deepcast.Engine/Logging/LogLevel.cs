namespace Deepcast.Engine.Logging;

/// <summary>How serious a log line is, the least serious first.</summary>
public enum LogLevel
{
    /// <summary>Detail for looking into a fault (request and answer bodies, documents): written only when asked for.</summary>
    Debug,
    Info,
    Warning,
    Error,
}
