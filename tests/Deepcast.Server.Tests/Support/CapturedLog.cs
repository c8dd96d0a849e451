using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Deepcast.Server.Tests.Support;

/// <summary>A logger provider that keeps every line, with its exception, for assertions.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();
    // Completed and replaced whenever a line comes, for those waiting for one.
    private TaskCompletionSource lineAdded = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Every line logged so far, as "category level: message" plus the exception text.</summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>All lines as one text.</summary>
    public string Text => string.Join("\n", lines);

    /// <summary>
    /// The lines that <paramref name="match"/> picks, once there are at least <paramref name="count"/> of them;
    /// fails after <paramref name="timeout"/>.
    /// </summary>
    public async Task<IReadOnlyList<string>> WaitForAsync(Func<string, bool> match, int count, TimeSpan timeout)
    {
        using var cancel = new CancellationTokenSource(timeout);
        while (true)
        {
            var added = lineAdded.Task;
            var found = lines.Where(match).ToList();
            if (found.Count >= count) return found;
            try
            {
                await added.WaitAsync(cancel.Token);
            }
            catch (OperationCanceledException)
            {
                throw new TimeoutException($"{count} matching lines did not come within {timeout}; found {found.Count}:\n{string.Join("\n", found)}");
            }
        }
    }

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, this);

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private void Add(string line)
    {
        lines.Enqueue(line);
        Interlocked.Exchange(ref lineAdded, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).SetResult();
    }

    private sealed class Logger(string category, CapturedLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            log.Add($"{category} {logLevel}: {formatter(state, exception)}{(exception is null ? "" : "\n" + exception)}");
    }
}
