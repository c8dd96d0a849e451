using System.Globalization;
using System.Runtime.CompilerServices;

namespace Deepcast.Engine.Logging;

/// <summary>
/// Builds an interpolated log line for <see cref="Log.Info(ref LogLineHandler)"/>, with the invariant culture,
/// only when the log has a sink to take it: a log nobody reads costs a line no formatting and no string.
/// </summary>
[InterpolatedStringHandler]
public ref struct LogLineHandler
{
    private DefaultInterpolatedStringHandler text;

    public LogLineHandler(int literalLength, int formattedCount, Log log, out bool wanted)
    {
        ArgumentNullException.ThrowIfNull(log);
        wanted = log.Sinks.Count > 0;
        IsWanted = wanted;
        text = wanted ? new DefaultInterpolatedStringHandler(literalLength, formattedCount, CultureInfo.InvariantCulture) : default;
    }

    /// <summary>A sink takes the line, so it is being written.</summary>
    public bool IsWanted { get; }

    public void AppendLiteral(string value) => text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => text.AppendFormatted(value);

    public void AppendFormatted<T>(T value, string? format) => text.AppendFormatted(value, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => text.AppendFormatted(value);

    public void AppendFormatted(string? value) => text.AppendFormatted(value);

    /// <summary>The line written so far; the handler is spent.</summary>
    internal string ToStringAndClear() => text.ToStringAndClear();
}
