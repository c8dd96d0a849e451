using System.Diagnostics;
using System.Globalization;

namespace Deepcast.LoadTest;

/// <summary>
/// Keeps the server and its database on cores of their own (<c>taskset</c>, util-linux), so that on a shared
/// machine the load clients do not take their processor time: start the load test itself under
/// <c>taskset -c OTHER-CORES</c>.
/// </summary>
internal static class CorePinning
{
    /// <summary>Pins every thread of process <paramref name="processId"/> to <paramref name="cores"/> (a taskset list); nothing when null.</summary>
    public static void Pin(int processId, string? cores)
    {
        if (cores is null)
        {
            return;
        }
        var start = new ProcessStartInfo("taskset") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-a", "-p", "-c", cores, processId.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        using var taskset = Process.Start(start) ?? throw new InvalidOperationException("taskset did not start: install the Debian package util-linux");
        var error = taskset.StandardError.ReadToEnd();
        taskset.StandardOutput.ReadToEnd();
        taskset.WaitForExit();
        if (taskset.ExitCode != 0)
        {
            throw new InvalidOperationException($"taskset -a -p -c {cores} {processId} failed: {error}");
        }
    }

    /// <summary>
    /// Pins a PostgreSQL cluster's postmaster and the processes it has started; the backends it starts later
    /// inherit its cores.
    /// </summary>
    public static void PinCluster(string clusterRoot, string? cores)
    {
        if (cores is null)
        {
            return;
        }
        var postmaster = int.Parse(File.ReadLines(Path.Combine(clusterRoot, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture);
        Pin(postmaster, cores);
        foreach (var child in ChildrenOf(postmaster))
        {
            Pin(child, cores);
        }
    }

    private static IEnumerable<int> ChildrenOf(int parent)
    {
        foreach (var folder in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(folder), NumberStyles.None, CultureInfo.InvariantCulture, out var id))
            {
                continue;
            }
            string stat;
            try
            {
                stat = File.ReadAllText(Path.Combine(folder, "stat"));
            }
            catch (IOException)
            {
                continue;
            }
            // "pid (name) state ppid ...": the name may hold spaces and parentheses, so read after its last ")".
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            if (fields.Length > 1 && int.Parse(fields[1], CultureInfo.InvariantCulture) == parent)
            {
                yield return id;
            }
        }
    }
}
