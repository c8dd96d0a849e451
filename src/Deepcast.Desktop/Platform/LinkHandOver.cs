using System.Collections.Concurrent;
using System.IO.Pipes;
using System.Security.Cryptography;
using System.Text;
using Deepcast.Engine.Logging;

namespace Deepcast.Desktop.Platform;

/// <summary>
/// Lets a second launch on the same data folder give its link to the game already running there. The running
/// game listens on a local pipe named after the data folder and open to the same user only; a second launch
/// writes its link as one line and waits for the game's "ok". Links that arrive before the game is ready to
/// take them are kept and handed over, in order, once it is.
/// </summary>
internal sealed class LinkHandOver : IDisposable
{
    /// <summary>The longest line read from the pipe; a longer one is dropped.</summary>
    public const int MaxLineLength = 4096;

    private static readonly TimeSpan ReadTimeout = TimeSpan.FromSeconds(5);

    private readonly string pipeName;
    private readonly Log log;
    private readonly CancellationTokenSource stopping = new();
    private readonly ConcurrentQueue<string> early = new();
    private readonly Task listening;
    private volatile Action<string>? deliver;

    private LinkHandOver(string pipeName, Log log)
    {
        this.pipeName = pipeName;
        this.log = log;
        listening = Task.Run(Listen);
    }

    /// <summary>Starts listening for links given to later launches on <paramref name="dataDirectory"/>.</summary>
    public static LinkHandOver Listen(string dataDirectory, Log log) => new(PipeName(dataDirectory), log);

    /// <summary>
    /// Gives <paramref name="link"/> to the game running on <paramref name="dataDirectory"/>; the problem when
    /// it could not be given, none when the game took it.
    /// </summary>
    public static string? Send(string dataDirectory, string link, TimeSpan timeout)
    {
        if (link.Length > MaxLineLength || link.Contains('\n') || link.Contains('\r'))
            return "the link is too long or spans several lines";
        try
        {
            using var pipe = new NamedPipeClientStream(".", PipeName(dataDirectory), PipeDirection.InOut, PipeOptions.CurrentUserOnly);
            pipe.Connect(timeout);
            using var writer = new StreamWriter(pipe, new UTF8Encoding(false), leaveOpen: true) { NewLine = "\n" };
            writer.WriteLine(link);
            writer.Flush();
            using var reader = new StreamReader(pipe, Encoding.UTF8, leaveOpen: true);
            var answer = reader.ReadLineAsync().WaitAsync(timeout).GetAwaiter().GetResult();
            return answer == "ok" ? null : "the running game did not confirm the link";
        }
        catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException)
        {
            return $"the running game could not be reached ({e.Message})";
        }
    }

    /// <summary>From now on each link is given to <paramref name="target"/>, the ones that came early first.</summary>
    public void DeliverTo(Action<string> target)
    {
        ArgumentNullException.ThrowIfNull(target);
        deliver = target;
        Flush();
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            listening.Wait(TimeSpan.FromSeconds(2));
        }
        catch (AggregateException)
        {
            // Listen logs its own failures; a cancelled wait is the normal end.
        }
        stopping.Dispose();
    }

    // The pipe lives outside the data folder (socket paths are short), so its name is a digest of the folder.
    private static string PipeName(string dataDirectory)
    {
        var digest = SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataDirectory)));
        return $"deepcast-{Convert.ToHexStringLower(digest)[..24]}";
    }

    // The next listening end is opened before the current one is let go: a launch that comes between two
    // links then always finds one waiting, where a single end would refuse it while being made anew.
    private async Task Listen()
    {
        var token = stopping.Token;
        NamedPipeServerStream? waiting = null;
        try
        {
            while (!token.IsCancellationRequested)
            {
                try
                {
                    waiting ??= OpenEnd();
                    await waiting.WaitForConnectionAsync(token);
                    await using var connected = waiting;
                    waiting = OpenEnd();
                    await Serve(connected, token);
                }
                catch (OperationCanceledException) when (token.IsCancellationRequested)
                {
                    return;
                }
                catch (Exception e) when (e is IOException or TimeoutException or UnauthorizedAccessException or OperationCanceledException)
                {
                    log.Warning($"A link from another launch could not be read: {e.Message}");
                }
            }
        }
        finally
        {
            if (waiting is not null)
                await waiting.DisposeAsync();
        }
    }

    private NamedPipeServerStream OpenEnd() => new(pipeName, PipeDirection.InOut, NamedPipeServerStream.MaxAllowedServerInstances,
        PipeTransmissionMode.Byte, PipeOptions.Asynchronous | PipeOptions.CurrentUserOnly);

    private async Task Serve(NamedPipeServerStream pipe, CancellationToken token)
    {
        using var reading = CancellationTokenSource.CreateLinkedTokenSource(token);
        reading.CancelAfter(ReadTimeout);
        var line = await ReadLine(pipe, reading.Token);
        if (line is null)
        {
            log.Warning("A link from another launch was dropped: it was empty or too long");
            return;
        }
        Hand(line);
        await pipe.WriteAsync("ok\n"u8.ToArray(), reading.Token);
        await pipe.FlushAsync(reading.Token);
    }

    // Queued first, so a link that comes while the target is being set is never left behind.
    private void Hand(string link)
    {
        early.Enqueue(link);
        Flush();
    }

    private void Flush()
    {
        if (deliver is not { } target)
            return;
        while (early.TryDequeue(out var link))
            target(link);
    }

    // One line of UTF-8 up to MaxLineLength bytes; none when the line is empty or longer.
    private static async Task<string?> ReadLine(Stream pipe, CancellationToken token)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (await pipe.ReadAsync(one, token) == 1)
        {
            if (one[0] == (byte)'\n')
                break;
            if (bytes.Count == MaxLineLength)
                return null;
            bytes.Add(one[0]);
        }
        var text = Encoding.UTF8.GetString([.. bytes]).TrimEnd('\r');
        return text.Length == 0 ? null : text;
    }
}
