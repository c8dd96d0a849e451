using System.Net.Http.Headers;
using System.Text;

namespace Deepcast.Game.Platform;

/// <summary>
/// <see cref="IHttpService"/> over one shared <see cref="HttpClient"/>. "Content-Type" travels on the body,
/// every other header on the request. Nothing is retried and no time-out is set beyond the client's default.
/// Requests that change something on the server go out one at a time, in the order they were made; reads
/// go out at once.
/// </summary>
public sealed class HttpClientService : IHttpService, IDisposable
{
    private readonly Lazy<HttpClient> client;
    private readonly Lock writeOrder = new();
    private Task lastWrite = Task.CompletedTask;

    /// <summary>
    /// Creates the service with its own client (no cookies, no proxy auto-detection delay), made on the first
    /// request: setting up the HTTP stack takes a while that a start should not spend before it needs it.
    /// </summary>
    public HttpClientService()
    {
        client = new Lazy<HttpClient>(() => new HttpClient(new SocketsHttpHandler { UseCookies = false }));
    }

    /// <summary>Creates the service over a given client, which it then owns.</summary>
    public HttpClientService(HttpClient client)
    {
        ArgumentNullException.ThrowIfNull(client);
        this.client = new Lazy<HttpClient>(client);
    }

    /// <inheritdoc/>
    public Task<HttpOutcome> SendAsync(HttpExchange request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return IsRead(request.Method) ? ExchangeAsync(request) : InTurnAsync(request);
    }

    /// <summary>
    /// Sends a write once every earlier write is answered. Every sync carries the whole progress and the
    /// server keeps the last one it receives: two syncs on parallel connections can arrive the wrong way
    /// round (a redeem's zero overtaken by the money change made just before it, which still holds the
    /// amount), and the stale one would win.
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
            await previous.ConfigureAwait(false);
            return await ExchangeAsync(request).ConfigureAwait(false);
        }
        finally
        {
            answered.SetResult();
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
            return new HttpOutcome(false, (int)response.StatusCode, Encoding.UTF8.GetString(bytes), null);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or UriFormatException
                                      or InvalidOperationException or ArgumentException)
        {
            return HttpOutcome.Unreached(e.Message);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        if (client.IsValueCreated)
            client.Value.Dispose();
    }
}
