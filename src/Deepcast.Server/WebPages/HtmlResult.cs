namespace Deepcast.Server.WebPages;

/// <summary>An HTML page answer, with headers that keep it out of caches, frames and referrers.</summary>
public sealed class HtmlResult(string html, int statusCode) : IResult, IStatusCodeHttpResult, IContentTypeHttpResult
{
    /// <summary>The whole document.</summary>
    public string Html { get; } = html;

    /// <inheritdoc />
    public int? StatusCode { get; } = statusCode;

    /// <inheritdoc />
    public string ContentType => "text/html; charset=utf-8";

    /// <inheritdoc />
    public Task ExecuteAsync(HttpContext httpContext)
    {
        var response = httpContext.Response;
        response.StatusCode = statusCode;
        response.ContentType = ContentType;
        var headers = response.Headers;
        headers.CacheControl = "no-store";
        headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "no-referrer";
        headers.XContentTypeOptions = "nosniff";
        return response.WriteAsync(Html);
    }
}
