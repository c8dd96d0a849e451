using System.Security.Cryptography;
using System.Text;
using Deepcast.Server.Configuration;
using Microsoft.Extensions.Options;

namespace Deepcast.Server.Http;

/// <summary>
/// Who may open the operator page: a request carrying <see cref="AdminOptions.Token"/> as its bearer token or in the
/// page's cookie. Tokens are compared by their SHA-256 digests in constant time, so neither the comparison's time
/// nor its length tells anything about the token. The token is never logged.
/// </summary>
public sealed class AdminAccess
{
    /// <summary>The cookie the sign-in form sets.</summary>
    public const string CookieName = "deepcast_admin";

    /// <summary>Where the page and its cookie live.</summary>
    public const string Path = "/admin";

    private readonly byte[]? tokenDigest;

    /// <summary>Access with the configured token; none at all without one.</summary>
    public AdminAccess(IOptions<DeepcastOptions> options) =>
        tokenDigest = options.Value.Admin.Token is { Length: > 0 } token ? Digest(token) : null;

    /// <summary>Whether the page exists: a token is configured.</summary>
    public bool IsEnabled => tokenDigest is not null;

    /// <summary>Whether <paramref name="presented"/> is the token.</summary>
    public bool Admits(string? presented) =>
        tokenDigest is not null && presented is not null && CryptographicOperations.FixedTimeEquals(Digest(presented), tokenDigest);

    /// <summary>Whether the request carries the token, as its bearer token or in the cookie.</summary>
    public bool Admits(HttpContext context) =>
        Admits(TokenService.ReadBearer(context.Request)) || Admits(context.Request.Cookies[CookieName]);

    /// <summary>Keeps the token in an HTTP-only, same-site cookie of the page, secure when the request came over HTTPS.</summary>
    public static void KeepSignedIn(HttpContext context, string token) =>
        context.Response.Cookies.Append(CookieName, token, CookieOptions(context));

    /// <summary>Drops the cookie.</summary>
    public static void SignOut(HttpContext context) => context.Response.Cookies.Delete(CookieName, CookieOptions(context));

    private static CookieOptions CookieOptions(HttpContext context) => new()
    {
        HttpOnly = true,
        SameSite = SameSiteMode.Strict,
        Secure = context.Request.IsHttps,
        Path = Path,
    };

    private static byte[] Digest(string token) => SHA256.HashData(Encoding.UTF8.GetBytes(token));
}
