namespace Deepcast.Server.Configuration;

/// <summary>The operator page at /admin, bound from "Deepcast:Admin".</summary>
public sealed class AdminOptions
{
    /// <summary>The fewest characters a token may have: it is the only thing between the page and anyone.</summary>
    public const int MinTokenLength = 16;

    /// <summary>The token that opens the page; without one the page does not exist (404).</summary>
    public string? Token { get; set; }
}
