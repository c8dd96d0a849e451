using System.Collections.Concurrent;
using System.Diagnostics;

namespace Deepcast.Server.Tests.Support;

/// <summary>
/// The standalone server program in a process of its own, on 127.0.0.1 on a free port, configured only through
/// its command line. Used where the server must be killed as a crash would (<see cref="KillAsync"/> sends SIGKILL) or
/// must not share a thread pool with the clients driving it. Disposing kills it if it still runs.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private const string ListeningLine = "Now listening on: ";

    private readonly Process process;
    private readonly ConcurrentQueue<string> output;

    private ServerProcess(Process process, ConcurrentQueue<string> output, Uri baseAddress)
    {
        this.process = process;
        this.output = output;
        BaseAddress = baseAddress;
    }

    /// <summary>Where the server answers, with a trailing "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The operating system's id of the server process.</summary>
    public int Id => process.Id;

    /// <summary>The processor time the server process has used so far, in all its threads.</summary>
    public TimeSpan ProcessorTime
    {
        get
        {
            process.Refresh();
            return process.TotalProcessorTime;
        }
    }

    /// <summary>Everything the server wrote to its standard output and error so far.</summary>
    public string Output => string.Join("\n", output);

    /// <summary>
    /// Starts the server program next to this assembly with the given configuration keys (in the "Section:Key"
    /// form) and waits until it listens.
    /// </summary>
    /// <exception cref="InvalidOperationException">The program ended or did not listen within a minute; the message holds its output.</exception>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string?> settings)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Deepcast.Server.dll");
        if (!File.Exists(program)) throw new InvalidOperationException($"The server program {program} is missing: build the solution first.");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(program);
        start.ArgumentList.Add("--urls=http://127.0.0.1:0");
        // A line per request would make the log the bottleneck; the start line gives the port.
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        start.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        foreach (var (key, value) in settings) start.ArgumentList.Add($"--{key}={value}");
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

        var output = new ConcurrentQueue<string>();
        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.OutputDataReceived += (_, e) => Received(e.Data);
        process.ErrorDataReceived += (_, e) => Received(e.Data);
        process.Exited += (_, _) => listening.TrySetException(new InvalidOperationException("The server ended before it listened."));
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();

        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromMinutes(1));
            return new ServerProcess(process, output, address);
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
            process.Dispose();
            throw new InvalidOperationException($"{e.Message} Its output:\n{string.Join("\n", output)}", e);
        }

        void Received(string? line)
        {
            if (line is null) return;
            output.Enqueue(line);
            var at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
            if (at >= 0 && Uri.TryCreate(line[(at + ListeningLine.Length)..].Trim(), UriKind.Absolute, out var uri))
                listening.TrySetResult(new Uri(uri, "/"));
        }
    }

    /// <summary>Kills the server at once, as a crash would (SIGKILL: no shutdown code runs), and waits until it is gone.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited) process.Kill();
        await process.WaitForExitAsync();
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        process.Dispose();
    }
}
