using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// The real game server (the Deepcast.Server program copied beside the tests) on a free loopback port with a
/// SQLite database of its own in a temporary folder, stopped by <see cref="Dispose"/>. Several games reach it
/// with <c>--server</c> <see cref="Address"/>; <see cref="Query"/> reads its database with the sqlite3 tool.
/// <see cref="Kill"/> and <see cref="StartAgain"/> make an outage: the same program comes back on the same
/// address with the same database.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    readonly StringBuilder output = new();
    readonly string? settingsFile;
    Process process;

    ServerProcess(string folder, string address, string? settingsFile)
    {
        Folder = folder;
        Address = address;
        this.settingsFile = settingsFile;
        process = Launch();
    }

    /// <summary>The server's base address.</summary>
    public string Address { get; }

    /// <summary>The folder of its database.</summary>
    public string Folder { get; }

    /// <summary>The database file.</summary>
    public string Database => Path.Combine(Folder, "deepcast.db");

    /// <summary>What the server printed so far.</summary>
    public string Output { get { lock (output) { return output.ToString(); } } }

    /// <summary>
    /// Starts the server and waits until it answers its readiness check; <paramref name="settingsFile"/>
    /// names the settings document it serves instead of the shipped one.
    /// </summary>
    public static ServerProcess Start(string? settingsFile = null)
    {
        var folder = Directory.CreateTempSubdirectory("deepcast-e2e-server-").FullName;
        var server = new ServerProcess(folder, $"http://127.0.0.1:{FreePort()}", settingsFile);
        server.WaitUntilReady();
        return server;
    }

    /// <summary>Kills the server as a crash or a pulled cable would end it (SIGKILL) and waits until it is gone.</summary>
    public void Kill() => ProcessRunner.Kill(process);

    /// <summary>Starts the program again after <see cref="Kill"/>, on the same address and database, and waits until it is ready.</summary>
    public void StartAgain()
    {
        if (!process.HasExited)
            throw new InvalidOperationException("the server is still running");
        process.Dispose();
        process = Launch();
        WaitUntilReady();
    }

    Process Launch()
    {
        var info = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = Folder,
        };
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Deepcast.Server.dll"), "--urls", Address,
            $"--Deepcast:Database:ConnectionString=Data Source={Database}",
        })
        {
            info.ArgumentList.Add(arg);
        }
        if (settingsFile is not null)
            info.ArgumentList.Add($"--Deepcast:SettingsFile={settingsFile}");
        var started = new Process { StartInfo = info };
        started.OutputDataReceived += (_, e) => Append(e.Data);
        started.ErrorDataReceived += (_, e) => Append(e.Data);
        started.Start();
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }

    /// <summary>The rows of a query on the server's database, one line each, columns separated by "|".</summary>
    public string[] Query(string sql)
    {
        var sqlite = RequiredTool.Find("sqlite3", "sqlite3");
        return ProcessRunner.Run(sqlite, [Database, sql]).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
    }

    /// <summary>Polls a query until <paramref name="condition"/> holds for its rows; fails with the rows at the timeout.</summary>
    public string[] WaitForRows(string sql, Func<string[], bool> condition, int timeoutMs = 60_000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var rows = Query(sql);
            if (condition(rows))
                return rows;
            if (watch.ElapsedMilliseconds > timeoutMs)
                throw new TimeoutException($"'{sql}' still gave [{string.Join(", ", rows)}] after {timeoutMs} ms.\nserver:\n{Output}");
            Thread.Sleep(100);
        }
    }

    void WaitUntilReady()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"the server exited with {process.ExitCode} at start:\n{Output}");
            try
            {
                if (http.GetAsync($"{Address}/health/ready").GetAwaiter().GetResult().IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not listening yet.
            }
            if (watch.ElapsedMilliseconds > 60_000)
                throw new TimeoutException($"the server was not ready within a minute:\n{Output}");
            Thread.Sleep(100);
        }
    }

    void Append(string? line)
    {
        if (line is null)
            return;
        lock (output)
        {
            output.AppendLine(line);
        }
    }

    static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        ProcessRunner.Stop(process);
        Directory.Delete(Folder, recursive: true);
    }
}
