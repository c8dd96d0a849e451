namespace Deepcast.Server.Hosting;

/// <summary>The standalone server's exit codes; docs/server.md lists them for operators.</summary>
public static class ExitCodes
{
    /// <summary>Stopped normally.</summary>
    public const int Stopped = 0;

    /// <summary>A setting or the game settings document is not usable.</summary>
    public const int BadSettings = 2;

    /// <summary>The database cannot be reached or prepared.</summary>
    public const int DatabaseUnavailable = 3;
}
