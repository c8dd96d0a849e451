using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Deepcast.Benchmarks.Desktop;

/// <summary>
/// Process start to first drawn frame: the real game beside a bare Raylib window opened the same way, in the
/// same run, so the ratio shows what the game itself adds (goal: at most 1.5, on all cores and on two). Each
/// start is ended as a player ends the game, with a termination signal, so the game closes normally and
/// leaves what it keeps for its next start: the start-up compilation profile and the art cache. The first
/// start of a player has neither (a new data folder every time); later starts find the ones the previous
/// start left (held to two cores, the art cache only: the game uses no profile on fewer than three cores). The executable is the one the play command runs, with its ahead-of-time code. Needs a display (run under
/// <c>xvfb-run -a</c>), <c>taskset</c> (Debian package util-linux) for the two-core case, and a Release build of the
/// executable (<c>dotnet build -c Release src/Deepcast.Desktop</c>).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class StartupBenchmarks
{
    private string executable = "";
    private string dataRoot = "";
    private int firstStarts;
    private Process? running;
    private Task? draining;

    /// <summary>Whether every start is held to two cores, with the software renderer's threads to match.</summary>
    [Params(false, true)]
    public bool TwoCores { get; set; }

    [GlobalSetup]
    public void FindExecutable()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw new InvalidOperationException("The start-up benchmark opens windows: run it under a display, e.g. xvfb-run -a.");
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Deepcast.slnx")))
            root = root.Parent;
        if (root == null)
            throw new InvalidOperationException("The repository root (Deepcast.slnx) was not found above " + AppContext.BaseDirectory);
        executable = Path.Combine(root.FullName, "src", "Deepcast.Desktop", "bin", "Release", "net10.0", "deepcast.dll");
        if (!File.Exists(executable))
            throw new InvalidOperationException($"{executable} is missing: build it first with dotnet build -c Release src/Deepcast.Desktop");
        if (TwoCores && !File.Exists("/usr/bin/taskset"))
            throw new InvalidOperationException("The two-core case needs taskset (Debian package util-linux).");
        dataRoot = Directory.CreateTempSubdirectory("deepcast-startup-").FullName;
    }

    [Benchmark(Baseline = true, Description = "bare Raylib window")]
    public void BareWindow() => StartUntilFirstFrame("--bare-window");

    /// <summary>A player's very first start: a new data folder, so no start-up profile.</summary>
    [Benchmark(Description = "the game, first start (goal: ratio at most 1.5)")]
    public void FirstStart() => StartUntilFirstFrame("--data-dir", Path.Combine(dataRoot, "first-" + firstStarts++), "--seed", "1");

    /// <summary>One data folder for every start, as a player has: each start finds the profile the last one wrote.</summary>
    [Benchmark(Description = "the game, later start (goal: ratio at most 1.5)")]
    public void LaterStart() => StartUntilFirstFrame("--data-dir", Path.Combine(dataRoot, "player"), "--seed", "1");

    /// <summary>Ends the start as a player does; a process that does not close within ten seconds is killed.</summary>
    [IterationCleanup]
    public void CloseWindow()
    {
        if (running is { HasExited: false })
        {
            if (!Terminate(running) || !running.WaitForExit(TimeSpan.FromSeconds(10)))
            {
                running.Kill(entireProcessTree: true);
                running.WaitForExit();
            }
        }
        draining?.Wait();
        draining = null;
        running?.Dispose();
        running = null;
    }

    [GlobalCleanup]
    public void RemoveData() => Directory.Delete(dataRoot, recursive: true);

    private void StartUntilFirstFrame(params string[] args)
    {
        var info = new ProcessStartInfo(TwoCores ? "/usr/bin/taskset" : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (TwoCores)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add("0,1");
            info.ArgumentList.Add("dotnet");
            info.Environment["LP_NUM_THREADS"] = "2";
        }
        info.ArgumentList.Add(executable);
        foreach (var arg in args)
            info.ArgumentList.Add(arg);
        info.ArgumentList.Add("--report-first-frame");
        running = Process.Start(info)!;
        running.ErrorDataReceived += (_, _) => { };
        running.BeginErrorReadLine();
        while (running.StandardOutput.ReadLine() is { } line)
        {
            if (line.Contains("first frame drawn", StringComparison.Ordinal))
            {
                // Keep reading so the game never blocks on a full output pipe while it closes.
                var output = running.StandardOutput;
                draining = Task.Run(output.ReadToEnd);
                return;
            }
        }
        throw new InvalidOperationException($"deepcast {string.Join(' ', args)} ended before drawing a frame");
    }

    private static bool Terminate(Process process)
    {
        using var kill = Process.Start("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
        return kill.ExitCode == 0;
    }
}
