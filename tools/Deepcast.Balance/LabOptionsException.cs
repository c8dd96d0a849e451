namespace Deepcast.Balance;

/// <summary>A command line the lab cannot run: its message is the line shown to the user.</summary>
internal sealed class LabOptionsException(string message) : Exception(message);
