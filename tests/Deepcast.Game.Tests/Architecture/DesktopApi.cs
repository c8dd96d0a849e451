namespace Deepcast.Game.Tests.Architecture;

/// <summary>
/// What the game itself may not use, because it belongs to the host and its platform services: the window
/// library, the network, other processes, the file system, the machine's environment and its clock. The game
/// reaches all of these through the engine (its store, its atomic file, its clock) or an interface of
/// <c>Game/platform</c>. Assemblies are allowed by name, so a new reference is looked at before it is let in;
/// inside the base library, which carries both kinds, the types and members are refused by name.
/// </summary>
internal static class DesktopApi
{
    /// <summary>
    /// The assemblies the game may reference: the engine, the wire contract, the JSON library, and the parts of
    /// the base library that compute (collections, text, maths, tasks, hashing) rather than reach the machine.
    /// </summary>
    public static readonly IReadOnlySet<string> AllowedAssemblies = new HashSet<string>(StringComparer.Ordinal)
    {
        "Deepcast.Engine", "Deepcast.Protocol", "Newtonsoft.Json",
        "System.Runtime", "System.Collections", "System.Collections.Concurrent", "System.Linq", "System.Memory",
        "System.Numerics.Vectors", "System.Runtime.InteropServices", "System.Security.Cryptography",
        "System.Text.RegularExpressions", "System.Threading", "System.Threading.Tasks.Parallel",
    };

    /// <summary>Namespaces of which no type may be used, in whatever assembly they come.</summary>
    private static readonly string[] RefusedNamespaces = ["System.Net.", "Raylib_cs.", "Microsoft.AspNetCore.", "Deepcast.Desktop.", "Deepcast.Platform.Desktop."];

    /// <summary>
    /// Types that reach the machine: files and folders by path (streams over memory and paths as text stay
    /// allowed), other processes, the environment and the console, native code, threads the engine does not run,
    /// and a clock of its own.
    /// </summary>
    private static readonly HashSet<string> RefusedTypes = new HashSet<string>(StringComparer.Ordinal)
    {
        "System.IO.File", "System.IO.FileInfo", "System.IO.FileStream", "System.IO.FileSystemInfo", "System.IO.FileSystemWatcher",
        "System.IO.Directory", "System.IO.DirectoryInfo", "System.IO.DriveInfo", "System.IO.RandomAccess",
        "System.Diagnostics.Process", "System.Diagnostics.ProcessStartInfo", "System.Diagnostics.Stopwatch",
        "System.Environment", "System.Console",
        "System.Runtime.InteropServices.DllImportAttribute", "System.Runtime.InteropServices.LibraryImportAttribute",
        "System.Runtime.InteropServices.NativeLibrary", "System.Runtime.InteropServices.Marshal",
        "System.Threading.Thread",
    };

    /// <summary>Members that read the machine's clock; the game counts time by the engine's clock and dates by its <c>TimeProvider</c>.</summary>
    private static readonly HashSet<(string Type, string Member)> RefusedMembers = new HashSet<(string, string)>
    {
        ("System.DateTime", "get_Now"), ("System.DateTime", "get_UtcNow"), ("System.DateTime", "get_Today"),
        ("System.DateTimeOffset", "get_Now"), ("System.DateTimeOffset", "get_UtcNow"),
    };

    /// <summary>Each refused reference and use in <paramref name="uses"/>, said in a line that names who uses what.</summary>
    public static IReadOnlyList<string> Refusals(AssemblyUses uses)
    {
        ArgumentNullException.ThrowIfNull(uses);
        var refusals = uses.References.Where(r => !AllowedAssemblies.Contains(r)).Select(r => $"references the assembly {r}").ToList();
        foreach (var use in uses.External)
        {
            var outer = use.Type.Split('+')[0];
            var refused = RefusedTypes.Contains(outer)
                || RefusedNamespaces.Any(n => outer.StartsWith(n, StringComparison.Ordinal))
                || (use.Member is { } member && RefusedMembers.Contains((outer, member)));
            if (refused)
                refusals.Add($"{use.FromType} uses {use.Type}{(use.Member is null ? "" : "." + use.Member)} ({use.Assembly})");
        }
        return [.. refusals.Distinct().Order(StringComparer.Ordinal)];
    }
}
