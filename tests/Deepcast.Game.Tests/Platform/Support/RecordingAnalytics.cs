using Deepcast.Game.Platform;

namespace Deepcast.Game.Tests.Platform.Support;

/// <summary>
/// An analytics service whose dependency check completes on a thread of its own, with the status the test
/// chose, when the test calls <see cref="Complete"/>; it records the events it is given.
/// </summary>
internal sealed class RecordingAnalytics(AnalyticsStatus status) : IAnalyticsService
{
    private Action<AnalyticsStatus>? pending;

    public List<string> Events { get; } = [];

    /// <summary>Thrown by every event call when set.</summary>
    public Exception? Failure { get; set; }

    /// <summary>The thread the completion ran on.</summary>
    public int CompletionThread { get; private set; }

    public void CheckDependencies(Action<AnalyticsStatus> completed) => pending = completed;

    /// <summary>Runs the check's completion on a new thread, with no scene current, and waits for it to end.</summary>
    public void Complete()
    {
        var completed = pending ?? throw new InvalidOperationException("No check was started.");
        var thread = new Thread(() =>
        {
            CompletionThread = Environment.CurrentManagedThreadId;
            completed(status);
        });
        // Without the test's flow: no scene is current there, as on the service's own thread in the game.
        thread.UnsafeStart();
        thread.Join();
    }

    public void LogEvent(string name) => Record(name);

    public void LogEvent(string name, string parameterName, string value) => Record($"{name} {parameterName}={value}");

    private void Record(string line)
    {
        if (Failure is { } failure)
            throw failure;
        Events.Add(line);
    }
}
