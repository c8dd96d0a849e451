using System.Buffers;
using Newtonsoft.Json;

namespace Deepcast.Server.Envelope;

/// <summary>
/// Lends the JSON reader its character buffers from the shared pool: every request reads two small JSON texts, and a
/// fresh buffer for each was a good part of what a request left to the collector.
/// </summary>
public sealed class JsonBuffers : IArrayPool<char>
{
    private JsonBuffers()
    {
    }

    /// <summary>The one instance.</summary>
    public static JsonBuffers Shared { get; } = new();

    /// <inheritdoc />
    public char[] Rent(int minimumLength) => ArrayPool<char>.Shared.Rent(minimumLength);

    /// <inheritdoc />
    public void Return(char[]? array)
    {
        if (array is not null) ArrayPool<char>.Shared.Return(array);
    }
}
