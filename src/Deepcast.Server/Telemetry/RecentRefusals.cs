using System.Collections.Frozen;

namespace Deepcast.Server.Telemetry;

/// <summary>
/// The refusals of this instance over the last hour by cause, for the operator page: a count per minute and cause
/// in a ring of 60 minutes, each slot cleared when its minute comes round again.
/// </summary>
public sealed class RecentRefusals(TimeProvider clock)
{
    private const int Minutes = 60;

    private static readonly FrozenDictionary<string, int> CauseIndex =
        RefusalCause.All.Select((cause, index) => (cause, index)).ToFrozenDictionary(p => p.cause, p => p.index);

    private readonly Lock gate = new();
    private readonly long[] minuteOfSlot = new long[Minutes];
    private readonly long[,] counts = new long[Minutes, RefusalCause.All.Count];

    /// <summary>Counts one refusal of <paramref name="cause"/>, a <see cref="RefusalCause"/>, in the current minute.</summary>
    public void Count(string cause)
    {
        if (!CauseIndex.TryGetValue(cause, out var index)) return;
        var minute = CurrentMinute();
        var slot = (int)(minute % Minutes);
        lock (gate)
        {
            if (minuteOfSlot[slot] != minute)
            {
                minuteOfSlot[slot] = minute;
                for (var i = 0; i < RefusalCause.All.Count; i++) counts[slot, i] = 0;
            }
            counts[slot, index]++;
        }
    }

    /// <summary>Every cause with its refusals in the last 60 minutes, this one included, in <see cref="RefusalCause.All"/>'s order.</summary>
    public IReadOnlyList<(string Cause, long Count)> LastHour()
    {
        var now = CurrentMinute();
        var totals = new long[RefusalCause.All.Count];
        lock (gate)
        {
            for (var slot = 0; slot < Minutes; slot++)
            {
                if (now - minuteOfSlot[slot] >= Minutes) continue;
                for (var i = 0; i < totals.Length; i++) totals[i] += counts[slot, i];
            }
        }
        return RefusalCause.All.Select((cause, i) => (cause, totals[i])).ToList();
    }

    private long CurrentMinute() => clock.GetUtcNow().ToUnixTimeSeconds() / 60;
}
