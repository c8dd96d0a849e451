using System.Diagnostics;
using System.Text;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// The real deepcast executable started for one test: its own temporary home, config and data folders, a
/// fixed seed, and its output collected. Disposing kills it if it still runs, keeps its log and output beside
/// the test's captures (so a failure can be read after the folders are gone) and deletes the folders.
/// </summary>
public sealed class GameProcess : IDisposable
{
    /// <summary>The seed every test run uses unless it passes its own.</summary>
    public const int DefaultSeed = 12345;

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly StringBuilder error = new();
    private readonly object gate = new();
    private readonly string root;
    private readonly string logDirectory;
    private readonly string? testName;

    private GameProcess(Process process, string root, string dataDirectory, string logDirectory, string? testName)
    {
        this.process = process;
        this.root = root;
        this.logDirectory = logDirectory;
        this.testName = testName;
        DataDirectory = dataDirectory;
    }

    /// <summary>The game's data folder for this run.</summary>
    public string DataDirectory { get; }

    /// <summary>The operating system's process id.</summary>
    public int Id => process.Id;

    /// <summary>Everything the game printed on standard output so far.</summary>
    public string Output { get { lock (gate) { return output.ToString(); } } }

    /// <summary>Everything the game printed on standard error so far.</summary>
    public string Error { get { lock (gate) { return error.ToString(); } } }

    /// <summary>
    /// Starts the game on <paramref name="display"/> (none runs it without any DISPLAY) with
    /// <paramref name="args"/> after the data folder and seed flags, and <paramref name="environment"/> added
    /// to its environment. <paramref name="verbose"/> adds <c>--verbose</c>, so the terminal shows the
    /// information lines the tests wait for.
    /// </summary>
    public static GameProcess Start(VirtualDisplay? display, IEnumerable<string> args, int seed = DefaultSeed, IDictionary<string, string>? environment = null,
        bool verbose = true)
    {
        var root = Directory.CreateTempSubdirectory("deepcast-e2e-").FullName;
        var data = Path.Combine(root, "data");
        // A later --data-dir (a second run on the first one's folder) is the one the game writes its log in.
        var given = args.ToList();
        var dataFlag = given.LastIndexOf("--data-dir");
        var logs = Path.Combine(dataFlag >= 0 && dataFlag + 1 < given.Count ? given[dataFlag + 1] : data, "logs");
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = root,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "deepcast.dll"));
        string[] leading = ["--data-dir", data, "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), .. verbose ? ["--verbose"] : Array.Empty<string>()];
        foreach (var arg in leading.Concat(given))
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment.Remove("DISPLAY");
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display != null)
        {
            info.Environment["DISPLAY"] = display.Name;
        }
        info.Environment["HOME"] = root;
        info.Environment["XDG_CONFIG_HOME"] = Path.Combine(root, "config");
        info.Environment["XDG_DATA_HOME"] = Path.Combine(root, "share");
        foreach (var variable in new[] { "DEEPCAST_SERVER", "DEEPCAST_PASS_PHRASE", "DEEPCAST_DATA_DIR", "DEEPCAST_SEED", "DEEPCAST_LINK", "DEEPCAST_WEB_HOST", "DEEPCAST_WIDTH", "DEEPCAST_HEIGHT", "DEEPCAST_VERBOSE" })
        {
            info.Environment.Remove(variable);
        }

        foreach (var (key, value) in environment ?? new Dictionary<string, string>())
            info.Environment[key] = value;

        var process = new Process { StartInfo = info };
        var game = new GameProcess(process, root, data, logs, CallingTest());
        process.OutputDataReceived += (_, e) => game.Append(game.output, e.Data);
        process.ErrorDataReceived += (_, e) => game.Append(game.error, e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return game;
    }

    /// <summary>Waits until standard output holds <paramref name="text"/>; fails with the output if the game ends or time runs out.</summary>
    public void WaitForOutput(string text, int timeoutMs = 60_000) =>
        WaitForOutput(o => o.Contains(text, StringComparison.Ordinal), $"'{text}'", timeoutMs);

    /// <summary>
    /// Waits until standard output so far satisfies <paramref name="shows"/>, looking again at each line the game
    /// prints; fails naming <paramref name="what"/> with the output if the game ends or time runs out.
    /// </summary>
    public void WaitForOutput(Func<string, bool> shows, string what, int timeoutMs = 60_000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            lock (gate)
            {
                if (shows(output.ToString()))
                    return;
                var left = timeoutMs - watch.ElapsedMilliseconds;
                // The last line comes before the process is seen to have ended: look at that again now and then.
                if (left > 0 && !process.HasExited)
                {
                    Monitor.Wait(gate, (int)Math.Min(left, 250));
                    continue;
                }
            }
            if (process.HasExited)
            {
                process.WaitForExit();
                if (shows(Output))
                    return;
                throw new InvalidOperationException(
                    $"the game exited with {process.ExitCode} before printing {what}.\nstdout:\n{Output}\nstderr:\n{Error}");
            }
            throw new TimeoutException($"the game did not print {what} within {timeoutMs} ms.\nstdout:\n{Output}\nstderr:\n{Error}");
        }
    }

    /// <summary>Waits for the process to end and returns its exit code; fails when it is still running at the timeout.</summary>
    public int WaitForExit(int timeoutMs = 60_000)
    {
        if (!process.WaitForExit(timeoutMs))
        {
            throw new TimeoutException($"the game did not exit within {timeoutMs} ms.\nstdout:\n{Output}\nstderr:\n{Error}");
        }
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Whether the process has ended.</summary>
    public bool HasExited => process.HasExited;

    /// <summary>The X window id of the game's window, found by its process id.</summary>
    public long WindowId(VirtualDisplay display)
    {
        var xdotool = RequiredTool.Find("xdotool", "xdotool");
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var found = ProcessRunner.RunRaw(xdotool, ["search", "--pid", Id.ToString(System.Globalization.CultureInfo.InvariantCulture)], display.Environment);
            var line = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (found.ExitCode == 0 && line != null)
            {
                return long.Parse(line, System.Globalization.CultureInfo.InvariantCulture);
            }
            if (watch.ElapsedMilliseconds > 20_000 || process.HasExited)
            {
                throw new InvalidOperationException($"no window of process {Id} found on {display.Name}.\nstderr:\n{Error}");
            }
            Thread.Sleep(50);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        ProcessRunner.Stop(process);
        KeepLog();
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open by a dying child; the temp folder is cleaned by the system later.
        }
    }

    /// <summary>
    /// Copies the game's log and what it printed into the test's artefacts as game-N.log and game-N.out.txt,
    /// N counting the games of the test in the order they end.
    /// </summary>
    private void KeepLog()
    {
        if (testName is null)
        {
            return;
        }
        var folder = Artifacts.Folder(testName);
        int number;
        lock (Kept)
        {
            number = Kept[testName] = Kept.GetValueOrDefault(testName) + 1;
        }
        var log = Path.Combine(logDirectory, "deepcast.log");
        var kept = Path.Combine(folder, $"game-{number}.log");
        if (File.Exists(log))
        {
            File.Copy(log, kept, overwrite: true);
        }
        else
        {
            File.Delete(kept);
        }
        File.WriteAllText(Path.Combine(folder, $"game-{number}.out.txt"), $"stdout:\n{Output}\nstderr:\n{Error}");
    }

    /// <summary>Games kept so far per test, so several games of one test keep apart and a rerun overwrites.</summary>
    private static readonly Dictionary<string, int> Kept = [];

    /// <summary>The test method on the call stack (a test starts its games itself), or none.</summary>
    private static string? CallingTest()
    {
        foreach (var frame in new StackTrace().GetFrames())
        {
            var method = frame.GetMethod();
            if (method is not null && method.IsDefined(typeof(FactAttribute), inherit: true))
            {
                return method.Name;
            }
        }
        return null;
    }

    private void Append(StringBuilder target, string? line)
    {
        lock (gate)
        {
            if (line != null)
                target.AppendLine(line);
            Monitor.PulseAll(gate);
        }
    }

    internal static string DotnetHost()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(host) && File.Exists(host))
        {
            return host;
        }
        return Environment.ProcessPath is { } self && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }
}
