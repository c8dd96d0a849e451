using System.Diagnostics;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>Runs a short helper command (xdotool, convert, xwd) to its end and returns what it printed; stops long-running ones.</summary>
public static class ProcessRunner
{
    /// <summary>Runs <paramref name="file"/> with <paramref name="args"/>; fails on a non-zero exit or a hang.</summary>
    public static string Run(string file, IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutMs = 30_000)
    {
        var result = RunRaw(file, args, environment, timeoutMs);
        if (result.ExitCode != 0)
        {
            throw new InvalidOperationException(
                $"{Path.GetFileName(file)} {string.Join(' ', args)} exited with {result.ExitCode}: {result.Error.Trim()}");
        }
        return result.Output;
    }

    /// <summary>Runs the command and hands back exit code and output without judging them.</summary>
    public static (int ExitCode, string Output, string Error, byte[] Bytes) RunRaw(
        string file, IEnumerable<string> args, IDictionary<string, string>? environment = null, int timeoutMs = 30_000)
    {
        var info = new ProcessStartInfo(file)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        if (environment != null)
        {
            foreach (var (key, value) in environment)
            {
                info.Environment[key] = value;
            }
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"cannot start {file}");
        using var bytes = new MemoryStream();
        var copy = process.StandardOutput.BaseStream.CopyToAsync(bytes);
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutMs))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{Path.GetFileName(file)} {string.Join(' ', args)} did not finish in {timeoutMs} ms");
        }
        copy.Wait();
        var raw = bytes.ToArray();
        return (process.ExitCode, System.Text.Encoding.UTF8.GetString(raw), error.Result, raw);
    }

    /// <summary>Stops a started process and everything it started, then lets go of it.</summary>
    public static void Stop(Process process)
    {
        Kill(process);
        process.Dispose();
    }

    /// <summary>
    /// Kills a started process and everything it started (SIGKILL) and waits, up to ten seconds, until it is
    /// gone and its redirected output has been read to the end.
    /// </summary>
    public static void Kill(Process process)
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
            // The wait without a timeout, once the process is gone, also waits for the last output lines.
            if (process.WaitForExit(10_000))
                process.WaitForExit();
        }
        catch (InvalidOperationException)
        {
            // Never started or already reaped: nothing left to stop.
        }
    }
}
