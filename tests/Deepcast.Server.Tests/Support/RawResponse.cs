using System.Net;

namespace Deepcast.Server.Tests.Support;

/// <summary>An HTTP answer as received: status, body text, Retry-After and media type.</summary>
public sealed record RawResponse(HttpStatusCode Status, string Body, TimeSpan? RetryAfter, string? MediaType);
