using System.Net.Http.Headers;
using System.Text;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop;

/// <summary>
/// <see cref="IHttpService"/> over one shared <see cref="HttpClient"/>. "Content-Type" travels on the body,
/// every other header on the request. Nothing is retried and no time-out is set beyond the client's default.
/// Requests that change something on the server go out one at a time, in the order they were made; reads
/// go out at once. A write waits for the one before it for <see cref="WriteTurnLimit"/> at the most, so a
/// request that hangs holds the later ones back for that long and not for the client's whole time-out.
/// </summary>
public sealed class HttpClientService : IHttpService, IDisposable
{
    /// <summary>
    /// The longest a write waits for the answer to the write before it. The game's own server answers in
    /// well under a second even on a busy machine; an earlier write still unanswered after this long is taken
    /// as hung, and the next one goes out beside it rather than wait out the client's time-out (100 s), which
    /// a retry after a lost connection would otherwise queue behind again and again.
    /// </summary>
    public static readonly TimeSpan WriteTurnLimit = TimeSpan.FromSeconds(10);

    private readonly Lazy<HttpClient> client;
    private readonly TimeProvider clock;
    private readonly Lock writeOrder = new();
    private Task lastWrite = Task.CompletedTask;

    /// <summary>
    /// Creates the service with its own client (no cookies, no proxy auto-detection delay), made on the first
    /// request: setting up the HTTP stack takes a while that a start should not spend before it needs it.
    /// </summary>
    public HttpClientService()
    {
        client = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler { UseCookies = false }));
        clock = TimeProvider.System;
    }

    /// <summary>
    /// Creates the service over a given client, which it then owns; <paramref name="clock"/> (the system's by
    /// default) times a write's wait for its turn.
    /// </summary>
    public HttpClientService(HttpClient client, TimeProvider? clock = null)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = new Lazy<HttpClient>(client);
        this.clock = clock ?? TimeProvider.System;
    }

    /// <inheritdoc/>
    public Task<HttpOutcome> SendAsync(HttpExchange request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return IsRead(request.Method) ? ExchangeAsync(request) : InTurnAsync(request);
    }

    /// <summary>
    /// Sends a write once every earlier write is answered, or once <see cref="WriteTurnLimit"/> has passed
    /// since it was made. Every sync carries the whole progress and the server keeps the last one it
    /// receives: two syncs on parallel connections can arrive the wrong way round (a redeem's zero overtaken
    /// by the money change made just before it, which still holds the amount), and the stale one would win.
    /// A write that fails, or is let go past a hung one, still ends its turn, so the queue never stops.
    /// </summary>
    private async Task<HttpOutcome> InTurnAsync(HttpExchange request)
    {
        var answered = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task previous;
        lock (writeOrder)
        {
            previous = lastWrite;
            lastWrite = answered.Task;
        }
        try
        {
            if (!previous.IsCompleted)
                await WaitForTurnAsync(previous).ConfigureAwait(false);
            return await ExchangeAsync(request).ConfigureAwait(false);
        }
        finally
        {
            answered.SetResult();
        }
    }

    // The earlier write's answer or the limit, whichever comes first; the timer goes with the wait.
    private async Task WaitForTurnAsync(Task previous)
    {
        using var limit = new CancellationTokenSource(WriteTurnLimit, clock);
        try
        {
            await previous.WaitAsync(limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            // The write before has hung: this one goes out beside it.
        }
    }

    private static bool IsRead(string method) =>
        string.Equals(method, "GET", StringComparison.OrdinalIgnoreCase) || string.Equals(method, "HEAD", StringComparison.OrdinalIgnoreCase);

    private async Task<HttpOutcome> ExchangeAsync(HttpExchange request)
    {
        try
        {
            using var message = new HttpRequestMessage(new HttpMethod(request.Method), request.Url);
            if (request.Body is { } body)
            {
                message.Content = new ByteArrayContent(body);
            }
            foreach (var (name, value) in request.Headers)
            {
                if (string.Equals(name, "Content-Type", StringComparison.OrdinalIgnoreCase))
                {
                    if (message.Content is null)
                        throw new InvalidOperationException("A Content-Type needs a body.");
                    message.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(value);
                }
                else
                {
                    message.Headers.TryAddWithoutValidation(name, value);
                }
            }
            using var response = await client.Value.SendAsync(message).ConfigureAwait(false);
            var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
            return new HttpOutcome(false, (int)response.StatusCode, Encoding.UTF8.GetString(bytes), null) { RetryAfter = RetryAfterOf(response) };
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UriFormatException
                                      or InvalidOperationException or ArgumentException)
        {
            return HttpOutcome.Unreached(e.Message);
        }
    }

    // Retry-After comes as seconds or as a date; a date is counted from now.
    private TimeSpan? RetryAfterOf(HttpResponseMessage response) => response.Headers.RetryAfter switch
    {
        { Delta: { } delta } => delta,
        { Date: { } date } => date - clock.GetUtcNow(),
        _ => null,
    };

    /// <inheritdoc/>
    public void Dispose()
    {
        if (client.IsValueCreated)
            client.Value.Dispose();
    }
}
