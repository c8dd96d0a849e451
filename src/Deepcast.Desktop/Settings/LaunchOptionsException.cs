namespace Deepcast.Desktop;

/// <summary>A flag, an environment variable or the settings file holds something the game cannot use.</summary>
internal sealed class LaunchOptionsException(string message) : Exception(message);
