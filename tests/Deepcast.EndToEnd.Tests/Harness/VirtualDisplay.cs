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
            if (InUse(number))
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

    // A number is taken while the server named in its lock file lives. A server that was killed outright
    // leaves its lock and socket behind; Xvfb replaces such a stale lock itself, so that number is free.
    private static bool InUse(int number)
    {
        var lockFile = $"/tmp/.X{number}-lock";
        string text;
        try
        {
            text = File.ReadAllText(lockFile).Trim();
        }
        catch (FileNotFoundException)
        {
            // Without a lock nobody holds it; a server that fails to start on it just moves the search on.
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        return !int.TryParse(text, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var pid)
            || Directory.Exists($"/proc/{pid}");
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
