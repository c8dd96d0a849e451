using Deepcast.Game.Platform;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Platform.Desktop;

/// <summary>
/// The analytics service of this build: every event is appended as one JSON line (its time, name and
/// parameters) to a file in the data folder, where a player or a test can read it. The dependency check
/// makes sure the file can be opened for appending, on a thread of the pool. A file that cannot be written
/// later fails the first event that meets the problem and is then skipped in silence, so the log holds
/// that failure once and play never notices.
/// </summary>
public sealed class JsonLinesAnalytics(string path, TimeProvider time) : IAnalyticsService
{
    /// <summary>The file's name inside the data folder.</summary>
    public const string FileName = "analytics.jsonl";

    private bool failureReported;

    /// <summary>Where the events go.</summary>
    public string FilePath { get; } = Path.GetFullPath(path);

    /// <inheritdoc/>
    public void CheckDependencies(Action<AnalyticsStatus> completed)
    {
        ArgumentNullException.ThrowIfNull(completed);
        // Nothing of the caller's flow goes along (no scene is current there): the completion reads no manager.
        ThreadPool.UnsafeQueueUserWorkItem(_ => completed(Check()), null);
    }

    /// <inheritdoc/>
    public void LogEvent(string name) => Append(name, null, null);

    /// <inheritdoc/>
    public void LogEvent(string name, string parameterName, string value)
    {
        ArgumentException.ThrowIfNullOrEmpty(parameterName);
        ArgumentNullException.ThrowIfNull(value);
        Append(name, parameterName, value);
    }

    private AnalyticsStatus Check()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using var probe = new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            return AnalyticsStatus.Available;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return AnalyticsStatus.Unavailable($"the events file {FilePath} cannot be written: {e.Message}");
        }
    }

    private void Append(string name, string? parameterName, string? value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var line = new JObject
        {
            ["time"] = time.GetUtcNow().ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["name"] = name,
        };
        if (parameterName is not null)
            line["parameters"] = new JObject { [parameterName] = value };
        try
        {
            File.AppendAllText(FilePath, line.ToString(Formatting.None) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (failureReported)
                return;
            failureReported = true;
            throw new IOException($"The analytics events file {FilePath} cannot be written ({e.Message}); later failures are not reported again.", e);
        }
    }
}
