using System.Diagnostics.Metrics;
using Deepcast.Server.Storage;

namespace Deepcast.Server.Telemetry;

/// <summary>
/// The server's figures as <see cref="System.Diagnostics.Metrics"/> instruments of the meter <see cref="MeterName"/>,
/// named under "deepcast." (exported as "deepcast_..." at /metrics when metrics are on). With no listener, recording
/// costs a check; tags are constant strings, so a measurement allocates nothing.
/// </summary>
public sealed class ServerMetrics
{
    /// <summary>The meter holding every instrument of the server.</summary>
    public const string MeterName = "Deepcast.Server";

    private const string Outcome = "outcome";
    private const string Cause = "cause";
    private const string Route = "route";

    private static readonly double[] SecondsBuckets = [0.0005, 0.001, 0.0025, 0.005, 0.01, 0.025, 0.05, 0.1, 0.25, 0.5, 1, 2.5, 5];
    private static readonly int[] BatchSizeBuckets = [1, 2, 4, 8, 16, 32, 64];

    private readonly Counter<long> signIns;
    private readonly Counter<long> syncs;
    private readonly Counter<long> refusals;
    private readonly Counter<long> rateLimited;
    private readonly Counter<long> referralReports;
    private readonly Counter<long> referralClaims;
    private readonly Counter<long> historyPruned;
    private readonly Histogram<double> requestDuration;
    private readonly Histogram<double> batchDuration;
    private readonly Histogram<int> batchSize;
    private readonly RecentRefusals recentRefusals;

    /// <summary>
    /// Creates the instruments on a meter of <paramref name="meters"/> and watches the store's writer; refusals are
    /// also told to <paramref name="recentRefusals"/>.
    /// </summary>
    public ServerMetrics(IMeterFactory meters, IGameStore store, RecentRefusals recentRefusals)
    {
        this.recentRefusals = recentRefusals;
        var meter = meters.Create(MeterName);
        signIns = meter.CreateCounter<long>("deepcast.sign_ins", "{sign-in}", "Sign-ins by outcome (new, returning, refused) and the cause of a refusal");
        syncs = meter.CreateCounter<long>("deepcast.syncs", "{sync}", "Progress syncs answered");
        refusals = meter.CreateCounter<long>("deepcast.refusals", "{refusal}", "Refusals by cause: a progress value's key, rate_limit, device_secret, referrer, claim");
        rateLimited = meter.CreateCounter<long>("deepcast.rate_limited", "{answer}", "Requests answered 429, by route");
        referralReports = meter.CreateCounter<long>("deepcast.referral.reports", "{report}", "Referrer reports by outcome (accepted, refused)");
        referralClaims = meter.CreateCounter<long>("deepcast.referral.claims", "{claim}", "Referral claims by outcome (paid, refused)");
        historyPruned = meter.CreateCounter<long>("deepcast.history.pruned", "{entry}", "Progress history entries pruned");
        requestDuration = meter.CreateHistogram("deepcast.request.duration", "s", "Time from a request's start to its answer, by route",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = SecondsBuckets });
        batchDuration = meter.CreateHistogram("deepcast.db.batch.duration", "s", "The database's time per committed batch of writes",
            advice: new InstrumentAdvice<double> { HistogramBucketBoundaries = SecondsBuckets });
        batchSize = meter.CreateHistogram("deepcast.db.batch.size", "{write}", "Writes per committed batch",
            advice: new InstrumentAdvice<int> { HistogramBucketBoundaries = BatchSizeBuckets });
        meter.CreateObservableGauge("deepcast.writer.queue.length", () => store.QueuedWrites, "{write}", "Writes queued for the database's writer");
        store.BatchWritten = BatchWritten;
    }

    /// <summary>A sign-in let in: a new player or a returning one.</summary>
    public void SignedIn(bool created) => signIns.Add(1, new KeyValuePair<string, object?>(Outcome, created ? "new" : "returning"));

    /// <summary>A sign-in of a known device without its secret, also counted as a refusal.</summary>
    public void SignInRefused()
    {
        signIns.Add(1, new KeyValuePair<string, object?>(Outcome, "refused"), new KeyValuePair<string, object?>(Cause, RefusalCause.DeviceSecret));
        Refused(RefusalCause.DeviceSecret);
    }

    /// <summary>A progress sync answered.</summary>
    public void Synced() => syncs.Add(1);

    /// <summary>Something refused for <paramref name="cause"/>, a <see cref="RefusalCause"/>.</summary>
    public void Refused(string cause)
    {
        refusals.Add(1, new KeyValuePair<string, object?>(Cause, cause));
        recentRefusals.Count(cause);
    }

    /// <summary>The progress values refused by key (see <see cref="RefusalCause.OfValue"/>).</summary>
    public void ValuesRefused(IReadOnlyDictionary<string, string> refused)
    {
        if (refused.Count == 0) return;
        foreach (var key in refused.Keys) Refused(RefusalCause.OfValue(key));
    }

    /// <summary>A request of <paramref name="route"/> answered 429, also counted as a refusal (and a refused sign-in when <paramref name="signIn"/>).</summary>
    public void RateLimited(string route, bool signIn)
    {
        rateLimited.Add(1, new KeyValuePair<string, object?>(Route, route));
        if (signIn) signIns.Add(1, new KeyValuePair<string, object?>(Outcome, "refused"), new KeyValuePair<string, object?>(Cause, RefusalCause.RateLimit));
        Refused(RefusalCause.RateLimit);
    }

    /// <summary>A referrer report accepted or refused by the rules.</summary>
    public void ReferrerReported(bool accepted)
    {
        referralReports.Add(1, new KeyValuePair<string, object?>(Outcome, accepted ? "accepted" : "refused"));
        if (!accepted) Refused(RefusalCause.Referrer);
    }

    /// <summary>A referral claim paid or refused by the rules.</summary>
    public void ClaimAnswered(bool paid)
    {
        referralClaims.Add(1, new KeyValuePair<string, object?>(Outcome, paid ? "paid" : "refused"));
        if (!paid) Refused(RefusalCause.Claim);
    }

    /// <summary>A request of <paramref name="route"/> answered after <paramref name="elapsed"/>.</summary>
    public void Answered(string route, TimeSpan elapsed) =>
        requestDuration.Record(elapsed.TotalSeconds, new KeyValuePair<string, object?>(Route, route));

    /// <summary>History entries deleted by a slice of a pruning pass.</summary>
    public void HistoryPruned(int entries)
    {
        if (entries > 0) historyPruned.Add(entries);
    }

    private void BatchWritten(int writes, TimeSpan elapsed)
    {
        batchDuration.Record(elapsed.TotalSeconds);
        batchSize.Record(writes);
    }
}
