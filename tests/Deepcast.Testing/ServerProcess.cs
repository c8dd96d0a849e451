using System.Collections.Concurrent;
using System.Diagnostics;

namespace Deepcast.Testing;

/// <summary>
/// The standalone server program (copied beside the assembly that uses it) in a process of its own, on 127.0.0.1
/// on a port the system hands out, configured only through its command line. Used where the server must be
/// killed as a crash would (<see cref="Kill"/> sends SIGKILL), come back on the same address
/// (<see cref="StartAgain"/>), reach other processes (the game under test) or not share a thread pool with the
/// clients driving it. Disposing kills it if it still runs.
/// </summary>
public sealed class ServerProcess : IDisposable, IAsyncDisposable
{
    private const string ListeningLine = "Now listening on: ";

    private readonly IReadOnlyDictionary<string, string?> settings;
    private readonly string? workingDirectory;
    private readonly ConcurrentQueue<string> output = new();
    // Both set by the first launch, before the instance is handed out.
    private Process process = null!;

    private ServerProcess(IReadOnlyDictionary<string, string?> settings, string? workingDirectory)
    {
        this.settings = settings;
        this.workingDirectory = workingDirectory;
    }

    /// <summary>Where the server answers, with a trailing "/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    /// <summary>Where the server answers, without a trailing "/", as the game is given it.</summary>
    public string Address => BaseAddress.GetLeftPart(UriPartial.Authority);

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
    /// Starts the server program with the given configuration keys (in the "Section:Key" form), in
    /// <paramref name="workingDirectory"/> when given, and waits until it listens and says it is ready.
    /// </summary>
    /// <exception cref="InvalidOperationException">The program ended or was not ready within a minute; the message holds its output.</exception>
    public static async Task<ServerProcess> StartAsync(IReadOnlyDictionary<string, string?> settings, string? workingDirectory = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Deepcast.Server.dll");
        if (!File.Exists(program))
            throw new InvalidOperationException($"The server program {program} is missing: build the solution first.");
        var server = new ServerProcess(settings, workingDirectory);
        server.BaseAddress = await server.LaunchAsync("http://127.0.0.1:0");
        return server;
    }

    /// <inheritdoc cref="StartAsync"/>
    public static ServerProcess Start(IReadOnlyDictionary<string, string?> settings, string? workingDirectory = null) =>
        StartAsync(settings, workingDirectory).GetAwaiter().GetResult();

    /// <summary>Kills the server at once, as a crash would (SIGKILL: no shutdown code runs), and waits until it is gone.</summary>
    public async Task KillAsync()
    {
        if (!process.HasExited)
            process.Kill(entireProcessTree: true);
        await process.WaitForExitAsync();
    }

    /// <inheritdoc cref="KillAsync"/>
    public void Kill() => KillAsync().GetAwaiter().GetResult();

    /// <summary>Starts the program again after <see cref="Kill"/>, with the same settings on the same address, and waits until it is ready.</summary>
    public void StartAgain()
    {
        if (!process.HasExited)
            throw new InvalidOperationException("the server is still running");
        process.Dispose();
        LaunchAsync(Address).GetAwaiter().GetResult();
    }

    private async Task<Uri> LaunchAsync(string urls)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (workingDirectory is not null)
            start.WorkingDirectory = workingDirectory;
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Deepcast.Server.dll"));
        start.ArgumentList.Add($"--urls={urls}");
        // A line per request would make the log the bottleneck; the start line gives the port.
        start.ArgumentList.Add("--Logging:LogLevel:Default=Warning");
        start.ArgumentList.Add("--Logging:LogLevel:Microsoft.Hosting.Lifetime=Information");
        foreach (var (key, value) in settings)
            start.ArgumentList.Add($"--{key}={value}");
        start.Environment["DOTNET_ENVIRONMENT"] = "Production";
        start.Environment["ASPNETCORE_ENVIRONMENT"] = "Production";

        var listening = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        var started = new Process { StartInfo = start, EnableRaisingEvents = true };
        started.OutputDataReceived += (_, e) => Received(e.Data);
        started.ErrorDataReceived += (_, e) => Received(e.Data);
        started.Exited += (_, _) => listening.TrySetException(new InvalidOperationException($"The server ended with {started.ExitCode} before it was ready."));
        started.Start();
        started.BeginOutputReadLine();
        started.BeginErrorReadLine();
        process = started;

        try
        {
            var address = await listening.Task.WaitAsync(TimeSpan.FromMinutes(1));
            await WaitUntilReadyAsync(address, listening.Task);
            return address;
        }
        catch (Exception e) when (e is InvalidOperationException or TimeoutException)
        {
            await KillAsync();
            started.Dispose();
            throw new InvalidOperationException($"{e.Message} Its output:\n{Output}", e);
        }

        void Received(string? line)
        {
            if (line is null)
                return;
            output.Enqueue(line);
            var at = line.IndexOf(ListeningLine, StringComparison.Ordinal);
            if (at >= 0 && Uri.TryCreate(line[(at + ListeningLine.Length)..].Trim(), UriKind.Absolute, out var uri))
                listening.TrySetResult(new Uri(uri, "/"));
        }
    }

    /// <summary>Asks the readiness check until it answers OK: listening comes before the database is open.</summary>
    private async Task WaitUntilReadyAsync(Uri address, Task ended)
    {
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
        var watch = Stopwatch.StartNew();
        while (true)
        {
            if (process.HasExited)
                throw new InvalidOperationException($"The server ended with {process.ExitCode} before it was ready.");
            try
            {
                if ((await http.GetAsync("health/ready")).IsSuccessStatusCode)
                    return;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                // Not answering yet.
            }
            if (watch.Elapsed > TimeSpan.FromMinutes(1))
                throw new TimeoutException("The server was not ready within a minute.");
            await Task.WhenAny(ended, Task.Delay(50));
        }
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        process.Dispose();
    }

    /// <inheritdoc />
    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();
}
