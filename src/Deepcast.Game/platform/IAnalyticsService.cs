namespace Deepcast.Game.Platform;

/// <summary>The analytics service: a dependency check that completes later, and events with at most one parameter.</summary>
public interface IAnalyticsService
{
    /// <summary>
    /// Starts checking (and where it can, fixing) what the service depends on, and returns at once.
    /// <paramref name="completed"/> is called once with the outcome, on a background thread.
    /// </summary>
    void CheckDependencies(Action<AnalyticsStatus> completed);

    /// <summary>Logs an event by its name alone.</summary>
    void LogEvent(string name);

    /// <summary>Logs an event with one parameter and its text value.</summary>
    void LogEvent(string name, string parameterName, string value);
}
