using System.Diagnostics;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// A private Xvfb server on a free display number, started for one test and stopped when disposed. Every
/// window test gets its own, so tests never see each other's windows or a developer's desktop.
/// </summary>
public sealed class VirtualDisplay : IDisposable
{
    private readonly Process process;

    private VirtualDisplay(Process process, int number)
    {
        this.process = process;
        Number = number;
    }

    /// <summary>The display number; <see cref="Name"/> is what DISPLAY is set to.</summary>
    public int Number { get; }

    /// <summary>":N".</summary>
    public string Name => $":{Number}";

    /// <summary>Starts Xvfb with one screen of the given size; fails naming package xvfb when it is missing.</summary>
    /// <remarks>
    /// Xvfb picks the display number itself (-displayfd) and prints it once it takes connections: it takes a
    /// number by its lock file, so two test runs side by side never end up on one server, and the number
    /// comes only when the server listens, where a socket file left by a server that was killed outright
    /// would look ready before it is.
    /// </remarks>
    public static VirtualDisplay Start(int width = 540, int height = 960)
    {
        var xvfb = RequiredTool.Find("Xvfb", "xvfb");
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
        {
            info.ArgumentList.Add(arg);
        }
        var process = new Process { StartInfo = info };
        var number = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var errors = new System.Text.StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.Trim().Length > 0)
                number.TrySetResult(line.Trim());
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errors)
                errors.AppendLine(e.Data);
        };
        process.Exited += (_, _) => number.TrySetResult("");
        process.EnableRaisingEvents = true;
        process.Start();
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        if (number.Task.Wait(TimeSpan.FromSeconds(30)) && int.TryParse(number.Task.Result, System.Globalization.NumberStyles.None,
                System.Globalization.CultureInfo.InvariantCulture, out var display) && !process.HasExited)
        {
            return new VirtualDisplay(process, display);
        }
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5_000);
        }
        string said;
        lock (errors)
            said = errors.ToString();
        process.Dispose();
        throw new InvalidOperationException($"Xvfb did not report a display it listens on:\n{said}");
    }

    /// <summary>Environment entries that point a child process at this display.</summary>
    public IDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <inheritdoc/>
    public void Dispose()
    {
        // Asked to end, Xvfb removes its lock file and socket; killed outright it leaves them behind.
        if (!process.HasExited)
        {
            ProcessRunner.RunRaw("kill", ["-TERM", process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            if (!process.WaitForExit(5_000))
            {
                process.Kill();
                process.WaitForExit(5_000);
            }
        }
        process.Dispose();
    }
}
