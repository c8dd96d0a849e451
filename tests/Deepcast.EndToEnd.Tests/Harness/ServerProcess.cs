using System.Diagnostics;
using System.Text;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// The real game server (the Deepcast.Server program copied beside the tests) on a loopback port the system hands out, with a
/// SQLite database of its own in a temporary folder, stopped by <see cref="Dispose"/>. Several games reach it
/// with <c>--server</c> <see cref="Address"/>; <see cref="Query"/> reads its database with the sqlite3 tool.
/// <see cref="Kill"/> and <see cref="StartAgain"/> make an outage: the same program comes back on the same
/// address with the same database.
/// </summary>
public sealed class ServerProcess : IDisposable
{
    private const string ListeningLine = "Now listening on: ";

    private readonly StringBuilder output = new();
    private readonly string? settingsFile;
    private readonly string[] settings;
    private Process process;

    private ServerProcess(string folder, string? settingsFile, string[] settings)
    {
        Folder = folder;
        this.settingsFile = settingsFile;
        this.settings = settings;
        // Port 0: the server takes a port the system hands out and says which.
        process = Launch("http://127.0.0.1:0");
        Address = WaitForAddress();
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
    /// names the settings document it serves instead of the shipped one; <paramref name="settings"/> are more
    /// arguments of its command line, such as "--Deepcast:Referrals:QualifyingThrows=1".
    /// </summary>
    public static ServerProcess Start(string? settingsFile = null, params string[] settings)
    {
        var folder = Directory.CreateTempSubdirectory("deepcast-e2e-server-").FullName;
        var server = new ServerProcess(folder, settingsFile, settings);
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
        process = Launch(Address);
        WaitUntilReady();
    }

    private Process Launch(string urls)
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
            Path.Combine(AppContext.BaseDirectory, "Deepcast.Server.dll"), "--urls", urls,
            $"--Deepcast:Database:ConnectionString=Data Source={Database}",
            // The start line gives the address.
            "--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information",
        })
        {
            info.ArgumentList.Add(arg);
        }
        if (settingsFile is not null)
            info.ArgumentList.Add($"--Deepcast:SettingsFile={settingsFile}");
        foreach (var setting in settings)
            info.ArgumentList.Add(setting);
        var started = new Process { StartInfo = info };
        started.OutputDataReceived += (_, e) => Append(e.Data);
        started.ErrorDataReceived += (_, e) => Append(e.Data);
        started.Start();
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        return started;
    }

    /// <summary>The rows of a query on the server's database, one line each, columns separated by "|".</summary>
    public string[] Query(string sql) => SqliteFile.Query(Database, sql);

    /// <summary>Polls a query until <paramref name="condition"/> holds for its rows; fails with the rows at the timeout.</summary>
    public string[] WaitForRows(string sql, Func<string[], bool> condition, int timeoutMs = 60_000) =>
        SqliteFile.WaitForRows(Database, sql, condition, () => $"server:\n{Output}", timeoutMs);

    private void WaitUntilReady()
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

    private void Append(string? line)
    {
        if (line is null)
            return;
        lock (output)
        {
            output.AppendLine(line);
            Monitor.PulseAll(output);
        }
    }

    /// <summary>The address of the server's start line, once it has printed it.</summary>
    private string WaitForAddress()
    {
        var watch = Stopwatch.StartNew();
        lock (output)
        {
            while (true)
            {
                var text = output.ToString();
                var at = text.IndexOf(ListeningLine, StringComparison.Ordinal);
                if (at >= 0 && text.IndexOf('\n', at) is var end and > 0)
                    return text[(at + ListeningLine.Length)..end].Trim().TrimEnd('/');
                var left = 60_000 - watch.ElapsedMilliseconds;
                if (left <= 0)
                {
                    ProcessRunner.Stop(process);
                    throw new TimeoutException($"the server did not say where it listens within a minute:\n{text}");
                }
                if (process.HasExited)
                    throw new InvalidOperationException($"the server exited with {process.ExitCode} at start:\n{text}");
                Monitor.Wait(output, (int)Math.Min(left, 250));
            }
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        ProcessRunner.Stop(process);
        Directory.Delete(Folder, recursive: true);
    }
}
