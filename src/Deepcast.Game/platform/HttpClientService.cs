using System.Net.Http.Headers;
using System.Text;

namespace Deepcast.Game.Platform;

/// <summary>
/// <see cref="IHttpService"/> over one shared <see cref="HttpClient"/>. "Content-Type" travels on the body,
/// every other header on the request. Nothing is retried and no time-out is set beyond the client's default.
/// </summary>
public sealed class HttpClientService : IHttpService, IDisposable
{
    private readonly Lazy<HttpClient> client;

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
    public async Task<HttpOutcome> SendAsync(HttpExchange request)
    {
        ArgumentNullException.ThrowIfNull(request);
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
