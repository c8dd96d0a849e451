using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;

namespace Deepcast.Desktop.Diagnostics;

/// <summary>
/// Counts every exception thrown in the process from the start of <c>Main</c>, caught or not, by type, so
/// the frame report can tell whether a normal session throws anywhere. Nothing is kept but the counts.
/// </summary>
internal static class ThrownExceptions
{
    private static readonly ConcurrentDictionary<string, int> ByType = new(StringComparer.Ordinal);
    private static int count;

    /// <summary>Exceptions thrown so far.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>Starts counting; more calls change nothing.</summary>
    public static void Start()
    {
        AppDomain.CurrentDomain.FirstChanceException -= OnThrown;
        AppDomain.CurrentDomain.FirstChanceException += OnThrown;
    }

    /// <summary>"3 (FormatException 2, IOException 1)", the most frequent first; "0" when none was thrown.</summary>
    public static string Summary()
    {
        var types = ByType.ToArray();
        if (types.Length == 0)
            return "0";
        Array.Sort(types, static (a, b) => b.Value != a.Value ? b.Value.CompareTo(a.Value) : string.CompareOrdinal(a.Key, b.Key));
        return FormattableString.Invariant($"{Count} ({string.Join(", ", types.Select(static t => FormattableString.Invariant($"{t.Key} {t.Value}")))})");
    }

    private static void OnThrown(object? sender, FirstChanceExceptionEventArgs e)
    {
        Interlocked.Increment(ref count);
        ByType.AddOrUpdate(e.Exception.GetType().Name, 1, static (_, n) => n + 1);
    }
}
