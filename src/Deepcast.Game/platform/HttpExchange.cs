namespace Deepcast.Game.Platform;

/// <summary>One request: method, full address, headers in the order they are set, and the raw body (none for no body).</summary>
public sealed record HttpExchange(string Method, string Url, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[]? Body);
