using System.Net;

namespace Deepcast.LoadTest;

/// <summary>Keeps the load generator on this machine: it refuses any target that is not a loopback address.</summary>
public static class LoopbackGuard
{
    /// <summary>Throws unless <paramref name="target"/> names a loopback address literally or as "localhost".</summary>
    public static Uri Check(Uri target)
    {
        var loopback = target.IsLoopback
            || (IPAddress.TryParse(target.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
        if (!loopback)
        {
            throw new ArgumentException($"the load test only targets loopback addresses, not {target.Host}");
        }
        return target;
    }
}
