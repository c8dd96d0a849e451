using System.Globalization;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Time;

namespace Deepcast.Game.Net;

/// <summary>
/// What the log says while the server cannot be reached. The connection-lost screen retries every few seconds
/// for as long as the outage lasts, so only its first failed request is written in full (the cause and the
/// stack); each later one of the same outage is one short line, and the first success after it one line
/// saying how long the server was gone.
/// </summary>
public sealed class OutageLog
{
    private readonly Log log;
    private readonly IClock clock;
    private float? downSince;

    /// <summary>A log of outages on the scene's log and clock.</summary>
    public OutageLog(Log log, IClock clock)
    {
        ArgumentNullException.ThrowIfNull(log);
        ArgumentNullException.ThrowIfNull(clock);
        this.log = log;
        this.clock = clock;
    }

    /// <summary>The requests that failed in the current outage (0 while the server answers).</summary>
    public int Failures { get; private set; }

    /// <summary>Writes a request that did not reach the server, or got an HTTP error status.</summary>
    /// <param name="request">The method and address, as "POST https://…/player/sign".</param>
    /// <param name="cause">Why: the network's reason, or the status with the server's error.</param>
    /// <param name="failure">The failure that ends the request.</param>
    public void Failed(string request, string cause, Exception failure)
    {
        ArgumentNullException.ThrowIfNull(failure);
        Failures++;
        if (downSince is not { } since)
        {
            downSince = clock.Time;
            log.Warning($"{request} failed: {cause}", failure);
            return;
        }
        log.Warning($"{request} failed again: {cause} (failure {Failures} of this outage, down for {Seconds(clock.Time - since)})");
    }

    /// <summary>The server answered with success: ends the outage, if there was one, with one line.</summary>
    public void Recovered()
    {
        if (downSince is not { } since)
            return;
        log.Info($"The game server answers again after {Seconds(clock.Time - since)} down ({Failures} failed requests)");
        downSince = null;
        Failures = 0;
    }

    private static string Seconds(float seconds) => string.Format(CultureInfo.InvariantCulture, "{0:0.0} s", seconds);
}
