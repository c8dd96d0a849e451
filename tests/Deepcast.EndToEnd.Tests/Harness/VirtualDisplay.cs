using System.Diagnostics;

namespace Deepcast.EndToEnd.Tests;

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
    public static VirtualDisplay Start(int width = 540, int height = 960)
    {
        var xvfb = RequiredTool.Find("Xvfb", "xvfb");
        var start = 100 + Random.Shared.Next(0, 800);
        for (var attempt = 0; attempt < 40; attempt++)
        {
            var number = start + attempt;
            if (File.Exists($"/tmp/.X{number}-lock") || File.Exists($"/tmp/.X11-unix/X{number}"))
            {
                continue;
            }
            var info = new ProcessStartInfo(xvfb)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
            {
                info.ArgumentList.Add(arg);
            }
            var process = Process.Start(info)!;
            process.ErrorDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            var socket = $"/tmp/.X11-unix/X{number}";
            var watch = Stopwatch.StartNew();
            while (watch.ElapsedMilliseconds < 10_000 && !process.HasExited && !File.Exists(socket))
            {
                Thread.Sleep(20);
            }
            if (!process.HasExited && File.Exists(socket))
            {
                return new VirtualDisplay(process, number);
            }
            // Another server took the number between the check and the start: try the next one.
            if (!process.HasExited)
            {
                process.Kill();
            }
            process.Dispose();
        }
        throw new InvalidOperationException("could not start Xvfb on any free display number");
    }

    /// <summary>Environment entries that point a child process at this display.</summary>
    public IDictionary<string, string> Environment => new Dictionary<string, string> { ["DISPLAY"] = Name };

    /// <inheritdoc/>
    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit(5_000);
        }
        process.Dispose();
    }
}
