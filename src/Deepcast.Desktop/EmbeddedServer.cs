using Deepcast.Engine.Logging;
using Deepcast.Server.Hosting;
using Microsoft.Extensions.Logging;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Deepcast.Desktop;

/// <summary>
/// The game server inside the game's process, on loopback, with its database in the data folder: what the game
/// plays against when no server is configured. Started on the first call of <see cref="LocateAsync"/> and again
/// after a failed start; stopped when the session ends. Its warnings and errors go to the game's log.
/// </summary>
internal sealed class EmbeddedServer(string dataFolder, string passPhrase, Log log) : IAsyncDisposable
{
    private readonly object gate = new();
    private Task<EmbeddedGameServer>? starting;

    /// <summary>Completes with the server's base address (no trailing "/") once it listens.</summary>
    public async Task<string> LocateAsync()
    {
        Task<EmbeddedGameServer> current;
        lock (gate)
        {
            if (starting is null || starting.IsFaulted || starting.IsCanceled)
                starting = Task.Run(StartAsync);
            current = starting;
        }
        var server = await current.ConfigureAwait(false);
        return server.BaseAddress.ToString().TrimEnd('/');
    }

    private async Task<EmbeddedGameServer> StartAsync()
    {
        try
        {
            var server = await EmbeddedGameServer.StartForDataFolderAsync(dataFolder, passPhrase, logging =>
            {
                logging.ClearProviders();
                logging.SetMinimumLevel(LogLevel.Warning);
                logging.AddProvider(new GameLogProvider(log));
            }).ConfigureAwait(false);
            if (server.PortLost is { } lost)
            {
                log.Warning($"Embedded game server: port {lost} of the last start is held by another program; "
                    + $"listening on {server.BaseAddress.Port} instead, so referral links shared before no longer reach this game");
            }

            log.Info($"Embedded game server listening on {server.BaseAddress}, database in {dataFolder}");
            return server;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The game's log says it where the game waits for its server.
            throw new IOException(
                $"the embedded game server could not start with its database {Path.Combine(dataFolder, EmbeddedGameServer.DatabaseFileName)}: {e.Message}", e);
        }
    }

    /// <summary>Stops the server, if it started, and lets its running requests finish.</summary>
    public async ValueTask DisposeAsync()
    {
        Task<EmbeddedGameServer>? current;
        lock (gate)
            current = starting;
        if (current is null)
            return;
        try
        {
            await current.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // A failed start has nothing to stop; it was reported when it happened.
            return;
        }
        await current.Result.DisposeAsync().ConfigureAwait(false);
    }

    /// <summary>Hands the server's log lines to the game's log.</summary>
    private sealed class GameLogProvider(Log log) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new GameLogger(log, categoryName);

        public void Dispose()
        {
        }
    }

    private sealed class GameLogger(Log log, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
                return;
            var text = $"Server ({category}): {formatter(state, exception)}";
            if (logLevel >= LogLevel.Error)
                log.Error(exception is null ? text : $"{text}: {exception.Message}");
            else
                log.Warning(text);
        }
    }
}
