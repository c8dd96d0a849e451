using System.Net.Http.Headers;
using System.Text;

namespace Deepcast.Game.Platform;

/// <summary>
/// <see cref="IHttpService"/> over one shared <see cref="HttpClient"/>. "Content-Type" travels on the body,
/// every other header on the request. Nothing is retried and no time-out is set beyond the client's default.
/// </summary>
public sealed class HttpClientService : IHttpService, IDisposable
{
    private readonly HttpClient client;

    /// <summary>Creates the service with its own client (no cookies, no proxy auto-detection delay).</summary>
    public HttpClientService()
        : this(new HttpClient(new SocketsHttpHandler { UseCookies = false }))
    {
    }

    /// <summary>Creates the service over a given client, which it then owns.</summary>
    public HttpClientService(HttpClient client) => this.client = client;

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
            using var response = await client.SendAsync(message).ConfigureAwait(false);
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
    public void Dispose() => client.Dispose();
}
