using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Deepcast.Benchmarks.Desktop;

/// <summary>
/// Process start to first drawn frame: the real game beside a bare Raylib window opened the same way, in the
/// same run, so the ratio shows what the game itself adds. Needs a display (run under <c>xvfb-run -a</c>) and
/// a Release build of the executable (<c>dotnet build -c Release src/Deepcast.Desktop</c>).
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 15, invocationCount: 1)]
public class StartupBenchmarks
{
    string executable = "";
    string dataRoot = "";
    Process? running;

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
        dataRoot = Directory.CreateTempSubdirectory("deepcast-startup-").FullName;
    }

    [Benchmark(Baseline = true, Description = "bare Raylib window")]
    public void BareWindow() => StartUntilFirstFrame("--bare-window");

    /// <summary>One data folder for every start, as a player has: later starts find what earlier ones left.</summary>
    [Benchmark(Description = "the game")]
    public void Game() => StartUntilFirstFrame("--data-dir", Path.Combine(dataRoot, "data"), "--seed", "1");

    [IterationCleanup]
    public void CloseWindow()
    {
        if (running is { HasExited: false })
        {
            running.Kill(entireProcessTree: true);
            running.WaitForExit();
        }
        running?.Dispose();
        running = null;
    }

    [GlobalCleanup]
    public void RemoveData() => Directory.Delete(dataRoot, recursive: true);

    void StartUntilFirstFrame(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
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
                return;
        }
        throw new InvalidOperationException($"deepcast {string.Join(' ', args)} ended before drawing a frame");
    }
}
