using Deepcast.Game.Platform;
using Deepcast.Platform.Desktop;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Platform.Support;

/// <summary>
/// The real JSON-lines analytics in a folder of its own, with a signal for the end of its dependency check
/// (which runs on a pool thread) so a test can wait for it instead of guessing.
/// </summary>
internal sealed class AnalyticsFile : IAnalyticsService, IDisposable
{
    private readonly ManualResetEventSlim checkedOnce = new();

    public AnalyticsFile(string? path = null)
    {
        Folder = Directory.CreateTempSubdirectory("deepcast-analytics-").FullName;
        Service = new JsonLinesAnalytics(path ?? Path.Combine(Folder, "data", JsonLinesAnalytics.FileName), new HandCalendar(Moment));
    }

    public static DateTimeOffset Moment => new(2026, 12, 23, 20, 15, 0, TimeSpan.Zero);

    public string Folder { get; }

    public JsonLinesAnalytics Service { get; }

    public void CheckDependencies(Action<AnalyticsStatus> completed) =>
        Service.CheckDependencies(status =>
        {
            completed(status);
            checkedOnce.Set();
        });

    public void LogEvent(string name) => Service.LogEvent(name);

    public void LogEvent(string name, string parameterName, string value) => Service.LogEvent(name, parameterName, value);

    /// <summary>Waits for the check's completion to have run.</summary>
    public void WaitForCheck() => Assert.True(checkedOnce.Wait(TimeSpan.FromSeconds(30)), "the analytics check never completed");

    /// <summary>The events written so far, one parsed object per line.</summary>
    public JObject[] Lines() => File.Exists(Service.FilePath)
        ? File.ReadAllLines(Service.FilePath).Select(JObject.Parse).ToArray()
        : [];

    public void Dispose()
    {
        checkedOnce.Dispose();
        Directory.Delete(Folder, recursive: true);
    }
}
