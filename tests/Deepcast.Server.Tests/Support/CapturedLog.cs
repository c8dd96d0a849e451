using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Deepcast.Server.Tests;

/// <summary>A logger provider that keeps every line, with its exception, for assertions.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>Every line logged so far, as "category level: message" plus the exception text.</summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>All lines as one text.</summary>
    public string Text => string.Join("\n", lines);

    /// <inheritdoc />
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{category} {logLevel}: {formatter(state, exception)}{(exception is null ? "" : "\n" + exception)}");
    }
}
