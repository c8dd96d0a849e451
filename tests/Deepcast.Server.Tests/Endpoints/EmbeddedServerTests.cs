/*
 * Runs the server inside the test process, as a host program would, with one data folder per
 * server. StartForDataFolderAsync is called repeatedly on the same folder to see what survives a
 * restart: players, their secrets and the port, which is kept in a file in the folder. Other tests
 * cover a port held by another program, an unusable port file, a stopped server and the host
 * lifetime. Each test works in a fresh temporary folder and deletes it in a finally block, after
 * the servers declared inside the try have been disposed.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Deepcast.Protocol;
using Deepcast.Server.Hosting;
using Deepcast.Server.Tests.Support;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Hosting.Internal;
using Microsoft.Extensions.Logging;

namespace Deepcast.Server.Tests.Endpoints;

public sealed class EmbeddedServerTests
{
    /// <summary>
    /// Two servers run at once, then the first folder is started again to check that the player,
    /// the progress and the referral path are still there.
    /// </summary>
    [Fact]
    public async Task Servers_in_two_data_folders_run_side_by_side_and_keep_their_players_across_restarts()
    {
        // A new GUID for each run keeps parallel or interrupted runs from finding each other's
        // data.
        var root = Path.Combine(Path.GetTempPath(), "deepcast-embedded-tests", Guid.NewGuid().ToString("N"));
        var first = Path.Combine(root, "one");
        var second = Path.Combine(root, "two");
        try
        {
            // Declared outside the block because both values are needed after the servers that
            // produced them have stopped.
            string referralLink;
            string? secret;
            // Both servers stay up until the end of the block and are disposed there, so the
            // restart below does not meet a running server on the same folder.
            await using (var a = await EmbeddedGameServer.StartForDataFolderAsync(first, configureLogging: _ => { }))
            await using (var b = await EmbeddedGameServer.StartForDataFolderAsync(second, configureLogging: _ => { }))
            {
                Assert.Equal("127.0.0.1", a.BaseAddress.Host);
                Assert.NotEqual(a.BaseAddress.Port, b.BaseAddress.Port);
                var player = new GameClient(a.BaseAddress, ProtocolDefaults.PassPhrase, "device-kept");
                referralLink = (string)(await player.SignAsync())["referral_link"]!;
                await player.SyncAsync((PrefsKeys.Money, "321"));
                secret = player.DeviceSecret;
                Assert.StartsWith(a.BaseAddress.ToString(), referralLink);
            }
            Assert.True(File.Exists(Path.Combine(first, EmbeddedGameServer.DatabaseFileName)));

            await using var again = await EmbeddedGameServer.StartForDataFolderAsync(first, configureLogging: _ => { });
            // The secret from the first run has to be carried over: the device already holds one,
            // so a sign-in with the device id alone would be refused.
            var returning = new GameClient(again.BaseAddress, ProtocolDefaults.PassPhrase, "device-kept") { DeviceSecret = secret };
            var answer = await returning.SignAsync();
            Assert.Equal("321", (string)answer["prefs"]!["money"]!);
            // Only the path is compared, because it identifies the referral; the host and port
            // come from whichever address the server has this time.
            Assert.Equal(new Uri(referralLink).AbsolutePath, new Uri((string)answer["referral_link"]!).AbsolutePath);
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Starts the same folder four times: to choose a port, to get it again, to be displaced from
    /// it, and to keep the replacement.
    /// </summary>
    [Fact]
    public async Task A_data_folder_keeps_its_port_across_restarts_and_takes_a_new_one_when_another_program_holds_it()
    {
        // A referral link names the port: one shared before a restart must still reach the server after it.
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-embedded-tests", Guid.NewGuid().ToString("N"));
        try
        {
            int port;
            await using (var first = await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: _ => { }))
            {
                port = first.BaseAddress.Port;
                Assert.Null(first.PortLost);
            }
            // Read after the server has stopped, so the port is shown to outlast it. The file
            // holds the bare number and nothing else, not even a line break.
            Assert.Equal(port.ToString(CultureInfo.InvariantCulture), File.ReadAllText(Path.Combine(folder, EmbeddedGameServer.PortFileName)));

            await using (var again = await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: _ => { }))
            {
                Assert.Equal(port, again.BaseAddress.Port);
                Assert.Null(again.PortLost);
                var client = new GameClient(again.BaseAddress, ProtocolDefaults.PassPhrase, "device");
                Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, "/health/live", null)).Status);
            }

            // Plays the other program. It can take the port only because the server before it was
            // disposed at the end of its block.
            using var holder = new TcpListener(IPAddress.Loopback, port);
            holder.Start();
            int moved;
            var errors = new List<string>();
            // This start alone collects error lines, since it is the one where binding to the
            // remembered port fails.
            await using (var displaced = await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: logging =>
                logging.AddProvider(new ErrorLines(errors))))
            {
                moved = displaced.BaseAddress.Port;
                Assert.NotEqual(port, moved);
                // PortLost names the port that could not be had, so the host can tell that links
                // shared earlier no longer reach this server.
                Assert.Equal(port, displaced.PortLost);
            }
            // A taken port is no fault of the server's: nothing is logged as an error.
            Assert.Empty(errors);
            // Frees the old port before the last start. With both ports available, getting the
            // moved one shows that the file was rewritten and not merely that the old port was
            // still taken.
            holder.Stop();
            // The new port is the one kept from now on.
            await using var after = await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: _ => { });
            Assert.Equal(moved, after.BaseAddress.Port);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The contents are nothing, text that is no number, 0, which in a bind means any free port,
    /// and 70000, which is above the highest port, 65535. None may stop the server from starting.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not a port")]
    [InlineData("0")]
    [InlineData("70000")]
    public async Task A_port_file_that_holds_no_port_is_replaced_by_the_port_taken(string content)
    {
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-embedded-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // The folder has to be made by the test here, because the port file must be in place
            // before the server first looks for it.
            Directory.CreateDirectory(folder);
            var portFile = Path.Combine(folder, EmbeddedGameServer.PortFileName);
            File.WriteAllText(portFile, content);
            await using var server = await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: _ => { });
            // No usable port was remembered, so none counts as lost, unlike when another program
            // holds the port.
            Assert.Null(server.PortLost);
            // Read while the server is still running, so the file is written during the start and
            // not at shutdown.
            Assert.Equal(server.BaseAddress.Port.ToString(CultureInfo.InvariantCulture), File.ReadAllText(portFile));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task A_stopped_server_no_longer_answers()
    {
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-embedded-tests", Guid.NewGuid().ToString("N"));
        try
        {
            // Not declared with await using, because the test itself disposes the server halfway
            // through.
            var server = await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: _ => { });
            var client = new GameClient(server.BaseAddress, ProtocolDefaults.PassPhrase, "device");
            // Shows first that the client and address work, so the failure afterwards can only
            // come from stopping.
            Assert.Equal(HttpStatusCode.OK, (await client.SendAsync(HttpMethod.Get, "/health/live", null)).Status);
            await server.DisposeAsync();
            // The exception means that no HTTP answer came at all; an error status would have been
            // returned as a response.
            await Assert.ThrowsAsync<HttpRequestException>(() => client.SendAsync(HttpMethod.Get, "/health/live", null));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public async Task The_hosting_process_decides_when_the_server_stops_not_its_signals()
    {
        // The game hears SIGTERM and SIGINT itself and closes its window first; a server that also stopped on
        // them would go away under the game's last requests, or fail its own start on a quick quit.
        var folder = Path.Combine(Path.GetTempPath(), "deepcast-embedded-tests", Guid.NewGuid().ToString("N"));
        try
        {
            await using var server = await EmbeddedGameServer.StartForDataFolderAsync(folder, configureLogging: _ => { });
            // ConsoleLifetime is the generic host's default and is what listens for SIGINT and
            // SIGTERM. The test checks which lifetime is registered and sends no signal, which
            // would hit the test process itself.
            Assert.IsNotType<ConsoleLifetime>(server.Services.GetRequiredService<IHostLifetime>());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>Keeps the server's error lines.</summary>
    private sealed class ErrorLines(List<string> lines) : ILoggerProvider, ILogger
    {
        /// <summary>
        /// One instance serves every category, so error lines from anywhere in the server end up in
        /// the same list.
        /// </summary>
        public ILogger CreateLogger(string categoryName) => this;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Error;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Callers of Log are not obliged to ask IsEnabled first, so the level is checked again
            // here.
            if (IsEnabled(logLevel))
            {
                // The server may log from several threads at once and List is not thread-safe. The
                // test reads the list without the lock, but only after the server has been
                // disposed.
                lock (lines)
                    lines.Add(formatter(state, exception));
            }
        }

        /// <summary>
        /// Nothing to release: the list belongs to the test, which reads it after the logging has
        /// been disposed.
        /// </summary>
        public void Dispose()
        {
        }
    }
}
