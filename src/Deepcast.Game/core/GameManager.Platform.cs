using System.Globalization;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Core;

/// <summary>The platform services: the analytics start and its events, received deep links, and the review prompt.</summary>
public sealed partial class GameManager
{
    /// <summary>Store key of the date and time the review prompt was first considered.</summary>
    public const string DateInitializedKey = "DateInitialized";

    /// <summary>Store key set once the review prompt has been requested.</summary>
    public const string ReviewedKey = "Reviewed";

    private const int DaysBeforeReview = 3;

    /// <summary>The analytics service, given by the scene before creation; without one analytics stays off.</summary>
    public IAnalyticsService? Analytics { get; set; }

    /// <summary>The deep-link service, given by the scene before creation; without one no link arrives.</summary>
    public IDeepLinkService? DeepLinks { get; set; }

    /// <summary>The in-app review; without one the review prompt is counted as requested but nothing shows.</summary>
    public IReviewService? Review { get; set; }

    /// <summary>The calendar the review prompt counts its days by; the engine clock has none.</summary>
    public TimeProvider Dates { get; set; } = TimeProvider.System;

    /// <summary>The last deep link received, as its text arrived; none until one arrives.</summary>
    public string? ReceivedLink { get; private set; }

    // Links received whose report the server has not answered yet: sent again at each sign-in until it does.
    private readonly List<string> unreportedLinks = [];
    private IProgressServer? reportingTo;

    /// <summary>
    /// Starts the analytics dependency check and returns at once. Its completion runs on the service's
    /// background thread: it sets or clears <see cref="AnalyticsReady"/> and, when ready, raises
    /// <see cref="OnInitializeAnalytics"/> there.
    /// </summary>
    public void InitAnalytics()
    {
        if (Analytics is not { } analytics)
        {
            Scene.Log.Info("No analytics service in this build: analytics stays off");
            return;
        }
        var log = Scene.Log;
        analytics.CheckDependencies(status =>
        {
            if (status.IsAvailable)
            {
                log.Info("The analytics service is ready");
                AnalyticsReady = true;
                OnInitializeAnalytics.Raise();
                return;
            }
            log.Error($"The analytics service's dependencies failed to resolve: {status}");
            AnalyticsReady = false;
            log.Info("The analytics service is not ready");
        });
    }

    /// <summary>Logs an analytics event while <see cref="AnalyticsReady"/> is set; a failure is logged and play goes on.</summary>
    public void LogAnalyticsEvent(string name) => LogAnalytics(name, null, null);

    /// <summary>Logs an analytics event with one parameter, like <see cref="LogAnalyticsEvent(string)"/>.</summary>
    public void LogAnalyticsEvent(string name, string parameterName, string value) =>
        LogAnalytics(name, parameterName, value);

    /// <summary>
    /// The review prompt: the first call only notes the date; from three whole days later it asks the review
    /// service once for a flow, launching it when the request succeeds, and notes at once that it asked.
    /// </summary>
    /// <exception cref="FormatException">The stored date cannot be read; nothing is stored.</exception>
    public void RequestReviw()
    {
        var store = Scene.Store;
        var now = Dates.GetLocalNow().DateTime;
        if (!store.HasKey(DateInitializedKey))
        {
            store.SetText(DateInitializedKey, now.ToString(CultureInfo.CurrentCulture));
            return;
        }
        var first = DateTime.Parse(store.GetText(DateInitializedKey), CultureInfo.CurrentCulture);
        if ((int)(now - first).TotalDays < DaysBeforeReview || store.HasKey(ReviewedKey))
            return;
        if (Review is { } review)
        {
            AskForReview(review);
        }
        else
        {
            Scene.Log.Info("No in-app review in this build: the review prompt is skipped");
        }
        store.SetInt(ReviewedKey, 1);
    }

    // A method of its own: capturing the review for the callback would otherwise cost an allocation on every call above.
    private static void AskForReview(IReviewService review) =>
        review.RequestReviewFlow(result =>
        {
            if (result.Info is { } info)
                review.LaunchReviewFlow(info);
        });

    // Without a closure per event: a throw logs one.
    private void LogAnalytics(string name, string? parameterName, string? value)
    {
        if (!AnalyticsReady || Analytics is not { } analytics)
            return;
        try
        {
            if (parameterName is null)
                analytics.LogEvent(name);
            else
                analytics.LogEvent(name, parameterName, value!);
        }
        catch (Exception e)
        {
            Scene.Log.Error($"An analytics event could not be logged: {e.Message}");
        }
    }

    partial void StartPlatformServices()
    {
        if (DeepLinks is { } links)
            links.LinkReceived += OnDynamicLink;
        InitAnalytics();
    }

    partial void ReportUpgradeByAd(Title title) =>
        LogAnalyticsEvent("Complete_rewarded_ad", "Event", title == Title.Hook ? "Update_hook" : "Update_line");

    /// <summary>
    /// Keeps the link and reports it to the server: at once while signed in, otherwise when the next sign-in
    /// completes. A report the server has not answered (the connection went) is sent again at every sign-in.
    /// </summary>
    private void OnDynamicLink(object? sender, ReceivedLinkEventArgs args)
    {
        var link = args.Link;
        ReceivedLink = link;
        if (Scene.Registry.Find<IProgressServer>() is not { } client)
        {
            Scene.Log.Warning("A link arrived, but this game has no server link to report it to");
            return;
        }
        if (reportingTo != client)
        {
            reportingTo = client;
            client.OnSign.Add(ReportLinks);
            client.OnReferrerAnswered.Add((answered, _) => unreportedLinks.Remove(answered));
        }
        if (!unreportedLinks.Contains(link))
            unreportedLinks.Add(link);
        if (client.IsSigned)
            client.SendReferrer(link);
    }

    private void ReportLinks()
    {
        // A copy: an answer may take its link off the list while the reports go out.
        foreach (var link in unreportedLinks.ToArray())
            reportingTo!.SendReferrer(link);
    }
}
