/*
 * Launches the built server program as a child process and judges it by its exit code and what it
 * writes. Both tests go through RunAsync, which runs the program in a temporary folder and either
 * waits for it to exit or kills it once an expected text appears. xUnit builds a new instance of
 * the class for each test case, so each start gets an empty folder, which Dispose deletes. One
 * test walks a table of starts that must fail; the other checks which folders the settings and the
 * database come from.
 */
using System.Diagnostics;
using System.Text;

namespace Deepcast.Server.Tests.Hosting;

/// <summary>The standalone program as an operator starts it: from any folder, with settings that may be wrong.</summary>
public sealed class StandaloneStartTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("deepcast-start-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// Each row holds a name for the failure message, the arguments, the exit code and a part of
    /// the error line. In these rows 3 goes with a database that cannot be used and 2 with a
    /// setting that is refused, so a zero token lifetime must end with 2.
    /// </summary>
    public static TheoryData<string, string[], int, string> Failures => new()
    {
        {
            "unreachable PostgreSQL",
            ["--Deepcast:Database:Provider=postgres", "--Deepcast:Database:ConnectionString=Host=127.0.0.1;Port=1;Username=deepcast;Password=hunter2;Timeout=3"],
            3, "Deepcast:Database:ConnectionString: the postgres database cannot be used: "
        },
        {
            "SQLite file where no folder can be made",
            ["--Deepcast:Database:ConnectionString=Data Source=/proc/deepcast/server.db"],
            3, "Deepcast:Database:ConnectionString: the sqlite database cannot be used: "
        },
        {
            "connection string the provider cannot read",
            ["--Deepcast:Database:ConnectionString=Colour=blue"],
            3, "Deepcast:Database:ConnectionString: the sqlite database cannot be used: "
        },
        { "setting out of range", ["--Deepcast:TokenLifetime=00:00:00"], 2, "Deepcast:TokenLifetime must be longer than zero." },
        { "setting that is not a value of its kind", ["--Deepcast:TokenLifetime=ten minutes"], 2, "Failed to convert configuration value" },
        { "unknown database provider", ["--Deepcast:Database:Provider=oracle"], 2, "Deepcast:Database:Provider is \"oracle\"" },
        {
            "referral milestone out of range",
            ["--Deepcast:ReferralRewards:0:Id=invite-0", "--Deepcast:ReferralRewards:0:Requirement=0", "--Deepcast:ReferralRewards:0:Amount=5"],
            2, "Deepcast:ReferralRewards:0:Requirement must be at least 1."
        },
        { "negative daily cap", ["--Deepcast:Referrals:MaxPaidPerDay=-1"], 2, "Deepcast:Referrals:MaxPaidPerDay must be a number from 0 (0: no cap)." },
        { "referred players counted before any throw", ["--Deepcast:Referrals:QualifyingThrows=0"], 2, "Deepcast:Referrals:QualifyingThrows must be at least 1." },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task A_start_that_cannot_work_ends_with_one_line_and_a_documented_exit_code(string name, string[] arguments, int exitCode, string line)
    {
        // With no text to wait for, only the program's own exit ends the run.
        var run = await RunAsync(arguments, until: null);

        // Assert.True carries a message with the whole output, which a plain comparison of exit
        // codes would not show.
        Assert.True(run.ExitCode == exitCode, $"{name}: exit code {run.ExitCode}, output:\n{run.Output}");
        // Every received line is stored with a newline after it, so the split leaves an empty last
        // entry, which must go before the lines are counted.
        var lines = run.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.Contains(line, lines[0]);
        // Output joins both streams, so a password written to the ordinary log is found as well as
        // one in the error line.
        Assert.DoesNotContain("hunter2", run.Output);
    }

    [Fact]
    public async Task Started_from_another_folder_it_reads_the_settings_beside_the_program_and_keeps_its_database_in_the_data_folder()
    {
        // Settings in the working folder would stop the start if they were read.
        await File.WriteAllTextAsync(Path.Combine(folder, "appsettings.json"), """{"Deepcast": {"TokenLifetime": "00:00:00"}}""");

        var run = await RunAsync([], until: "Application started");

        // A null exit code means the text was seen while the program ran; a number means it
        // stopped by itself.
        Assert.True(run.ExitCode is null, run.Output);
        Assert.Contains($"Content root path: {AppContext.BaseDirectory}", run.Output);
        // The path begins with the data folder that RunAsync sets in XDG_DATA_HOME.
        var database = Path.Combine(folder, "data", "deepcast-server", "deepcast.db");
        Assert.Contains($"SQLite database: {database}", run.Output);
        Assert.True(File.Exists(database));
        Assert.False(File.Exists(Path.Combine(folder, "deepcast.db")));
    }

    /// <summary>
    /// Runs the server program in <see cref="folder"/> with the data folder below it, until it exits or writes
    /// <paramref name="until"/> (then it is stopped and the exit code is null).
    /// </summary>
    private async Task<(int? ExitCode, string Error, string Output)> RunAsync(IEnumerable<string> arguments, string? until)
    {
        // The dotnet command sets DOTNET_HOST_PATH for the processes it starts, so the child runs
        // on the same host as the tests; otherwise the one on the path is used.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Deepcast.Server.dll"));
        // Port 0 lets the system pick a free port, so starts that run side by side do not collide.
        start.ArgumentList.Add("--urls=http://127.0.0.1:0");
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(folder, "data");
        // The child inherits the environment of the test run, where another environment name could
        // bring in other settings files.
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

        var error = new StringBuilder();
        var output = new StringBuilder();
        // Received completes this on a thread that reads output; without the option the awaiting
        // code could go on inside that callback.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => Received(output, e.Data);
        process.ErrorDataReceived += (_, e) => Received(error, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // For redirected streams this also waits until both have been read to their end, so the
        // last lines are in the builders.
        var exited = process.WaitForExitAsync();
        // A program that neither exits nor writes the text ends the wait with a TimeoutException
        // after one minute.
        var first = await Task.WhenAny(exited, seen.Task).WaitAsync(TimeSpan.FromMinutes(1));
        int? exitCode = null;
        if (first == exited)
        {
            exitCode = process.ExitCode;
        }
        else
        {
            // The exit is awaited after the kill, so that the process has ended before Dispose
            // deletes its folder.
            process.Kill(entireProcessTree: true);
            await exited;
        }
        lock (output) lock (error) return (exitCode, error.ToString(), output + "\n" + error);

        void Received(StringBuilder into, string? line)
        {
            // The process class reports the end of a stream as a null line.
            if (line is null) return;
            lock (into) into.Append(line).Append('\n');
            // The text may come more than once and on either stream; a second SetResult would
            // throw.
            if (until is not null && line.Contains(until, StringComparison.Ordinal)) seen.TrySetResult();
        }
    }
}
