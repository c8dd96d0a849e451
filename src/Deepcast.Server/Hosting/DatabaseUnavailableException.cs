namespace Deepcast.Server.Hosting;

/// <summary>The configured database cannot be opened or prepared at start; the message names the setting and the cause.</summary>
public sealed class DatabaseUnavailableException(string message, Exception cause) : Exception(message, cause)
{
}
