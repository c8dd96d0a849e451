namespace Deepcast.LoadTest;

/// <summary>The machine's load: figures measured on a shared machine are read against it.</summary>
internal static class MachineLoad
{
    /// <summary>The 1-minute load average.</summary>
    public static string Now() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";
}
