namespace Deepcast.Desktop;

/// <summary>The executable's exit codes, so scripts and tests can tell failures apart.</summary>
internal static class ExitCodes
{
    /// <summary>Closed normally.</summary>
    public const int Ok = 0;

    /// <summary>Something unexpected went wrong; the log has it.</summary>
    public const int Crashed = 1;

    /// <summary>A bad flag, environment variable or settings file.</summary>
    public const int BadOptions = 2;

    /// <summary>No display to open a window on, or the window would not open.</summary>
    public const int NoWindow = 3;

    /// <summary>Another game already runs with this data folder.</summary>
    public const int AlreadyRunning = 4;

    /// <summary>The data folder cannot be made or written: read-only, not this user's, or a file in its place.</summary>
    public const int NoDataFolder = 5;
}
