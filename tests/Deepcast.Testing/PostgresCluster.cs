using System.Diagnostics;

namespace Deepcast.Testing;

/// <summary>
/// A throwaway PostgreSQL cluster: initdb and pg_ctl in a private temporary folder, reached only through a unix
/// socket in that folder, stopped and deleted on dispose. Run as root it starts the server as the `postgres`
/// user, because PostgreSQL refuses to run as root.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string SuperUser = "postgres";
    private const string ServiceUser = "postgres";
    private const string MissingPackage =
        "PostgreSQL server binaries (initdb, pg_ctl) were not found in /usr/lib/postgresql/*/bin or on PATH; " +
        "install the Debian package `postgresql`.";

    private readonly string binDirectory;
    private readonly string dataDirectory;
    private readonly bool asServiceUser;
    private string serverOptions = "";
    private int stopped;

    private PostgresCluster(string binDirectory, string root, bool asServiceUser)
    {
        this.binDirectory = binDirectory;
        this.asServiceUser = asServiceUser;
        Root = root;
        dataDirectory = Path.Combine(root, "data");
    }

    /// <summary>The cluster's folder: data, log and the unix socket live here.</summary>
    public string Root { get; }

    /// <summary>A connection string for the superuser on the maintenance database.</summary>
    public string AdminConnectionString => ConnectionString("postgres");

    /// <summary>
    /// Server settings of a test run: nothing is flushed to disk, since the cluster is thrown away anyway.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> TestSettings = new Dictionary<string, string>
    {
        ["fsync"] = "off",
        ["synchronous_commit"] = "off",
        ["full_page_writes"] = "off",
    };

    /// <summary>
    /// Creates, starts and waits for a new cluster with the server <paramref name="settings"/> given
    /// (<see cref="TestSettings"/> when none are).
    /// </summary>
    public static PostgresCluster Start(IReadOnlyDictionary<string, string>? settings = null)
    {
        var bin = FindBinDirectory() ?? throw new InvalidOperationException(MissingPackage);
        var asServiceUser = Environment.IsPrivilegedProcess;
        if (asServiceUser && !ServiceUserExists())
        {
            throw new InvalidOperationException(
                $"Running as root, PostgreSQL must run as the `{ServiceUser}` user, which does not exist; " +
                "install the Debian package `postgresql`.");
        }

        var root = Directory.CreateTempSubdirectory("deepcast-pg-").FullName;
        var cluster = new PostgresCluster(bin, root, asServiceUser);
        try
        {
            cluster.InitAndStart(settings ?? TestSettings);
        }
        catch
        {
            cluster.Dispose();
            throw;
        }
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    }

    /// <summary>A connection string for the superuser on <paramref name="database"/>, over the cluster's socket.</summary>
    public string ConnectionString(string database) =>
        $"Host={Root};Port=5432;Username={SuperUser};Database={database};Pooling=true;Maximum Pool Size=128";

    /// <summary>Stops the server at once and deletes the cluster's folder; safe to call more than once.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1)
        {
            return;
        }
        try
        {
            if (File.Exists(Path.Combine(dataDirectory, "postmaster.pid")))
            {
                Run(PgTool("pg_ctl"), ["-D", dataDirectory, "-m", "immediate", "-w", "stop"], TimeSpan.FromSeconds(30));
            }
        }
        finally
        {
            Directory.Delete(Root, recursive: true);
        }
    }

    private void InitAndStart(IReadOnlyDictionary<string, string> settings)
    {
        if (asServiceUser)
        {
            Run("chown", [$"{ServiceUser}:", Root], TimeSpan.FromSeconds(10));
        }
        Run(PgTool("initdb"),
            ["-D", dataDirectory, "-U", SuperUser, "--auth=trust", "--encoding=UTF8", "--locale=C", "--no-sync"],
            TimeSpan.FromSeconds(60));

        // No TCP at all: the socket sits in a folder only the cluster's owner (and root) can enter, so trust
        // authentication reaches no one else.
        serverOptions = string.Join(' ',
            "-c listen_addresses=''",
            $"-c unix_socket_directories='{Root}'",
            "-c unix_socket_permissions=0700",
            "-c port=5432",
            "-c max_connections=300",
            string.Join(' ', settings.Select(setting => $"-c {setting.Key}={setting.Value}")));
        StartServer();
    }

    /// <summary>Stops the server as an operator would (its sessions ended, its data kept) and waits until it is down.</summary>
    public void StopServer() => Run(PgTool("pg_ctl"), ["-D", dataDirectory, "-m", "fast", "-w", "-t", "60", "stop"], TimeSpan.FromSeconds(90));

    /// <summary>Starts the server on the cluster's data and waits until it takes connections.</summary>
    public void StartServer() =>
        Run(PgTool("pg_ctl"),
            ["-D", dataDirectory, "-l", Path.Combine(Root, "server.log"), "-w", "-t", "60", "-o", serverOptions, "start"],
            TimeSpan.FromSeconds(90));

    private string PgTool(string name) => Path.Combine(binDirectory, name);

    private void Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asServiceUser && program != "chown")
        {
            start.FileName = "runuser";
            foreach (var part in new[] { "-u", ServiceUser, "--", program })
            {
                start.ArgumentList.Add(part);
            }
        }
        else
        {
            start.FileName = program;
        }
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"could not start {program}");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(program)} did not finish within {timeout}");
        }
        if (process.ExitCode != 0)
        {
            var log = Path.Combine(Root, "server.log");
            var serverLog = File.Exists(log) ? File.ReadAllText(log) : "";
            throw new InvalidOperationException(
                $"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed with exit code {process.ExitCode}:\n" +
                $"{output.Result}{error.Result}{serverLog}");
        }
    }

    private static string? FindBinDirectory()
    {
        static bool HasTools(string dir) =>
            File.Exists(Path.Combine(dir, "initdb")) && File.Exists(Path.Combine(dir, "pg_ctl"));

        const string debianRoot = "/usr/lib/postgresql";
        if (Directory.Exists(debianRoot))
        {
            var newest = Directory.GetDirectories(debianRoot)
                .Select(version => (Version: int.TryParse(Path.GetFileName(version), out var v) ? v : -1,
                    Bin: Path.Combine(version, "bin")))
                .Where(candidate => HasTools(candidate.Bin))
                .OrderByDescending(candidate => candidate.Version)
                .Select(candidate => candidate.Bin)
                .FirstOrDefault();
            if (newest is not null)
            {
                return newest;
            }
        }
        return (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .FirstOrDefault(HasTools);
    }

    private static bool ServiceUserExists() =>
        File.ReadLines("/etc/passwd").Any(line => line.StartsWith(ServiceUser + ":", StringComparison.Ordinal));
}
