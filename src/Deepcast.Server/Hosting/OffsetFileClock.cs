using System.Globalization;

namespace Deepcast.Server.Hosting;

/// <summary>
/// For end-to-end tests only: the system clock moved by the time span a file holds (<c>d.hh:mm:ss</c>, read at every
/// reading of the time), so that a test can let hours pass for a server it runs as a separate process. Switched on
/// by <see cref="SettingKey"/>, which no shipped configuration sets; a missing or empty file moves nothing.
/// </summary>
public sealed class OffsetFileClock(string path) : TimeProvider
{
    /// <summary>The setting naming the file; unset (the default), the server keeps the system clock.</summary>
    public const string SettingKey = "Deepcast:Testing:ClockOffsetFile";

    /// <summary>The file the offset is read from.</summary>
    public string FilePath { get; } = Path.GetFullPath(path);

    /// <inheritdoc />
    public override DateTimeOffset GetUtcNow() => System.GetUtcNow() + Offset();

    private TimeSpan Offset()
    {
        string text;
        try
        {
            text = File.ReadAllText(FilePath).Trim();
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return TimeSpan.Zero;
        }
        return text.Length == 0 ? TimeSpan.Zero : TimeSpan.Parse(text, CultureInfo.InvariantCulture);
    }
}
