using System.Data.Common;
using System.Diagnostics.Metrics;
using System.Net;
using Deepcast.Server.Configuration;
using Deepcast.Server.Endpoints;
using Deepcast.Server.Http;
using Deepcast.Server.Players;
using Deepcast.Server.Referrals;
using Deepcast.Server.Settings;
using Deepcast.Server.Storage;
using Deepcast.Server.Storage.Sqlite;
using Deepcast.Server.Telemetry;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Deepcast.Server.Hosting;

/// <summary>
/// Builds the game server: configuration section "Deepcast", the store, the settings document, the
/// middleware and every endpoint. Used by the standalone program and by <see cref="EmbeddedGameServer"/>.
/// </summary>
public static partial class GameServer
{
    /// <summary>Where the server listens when run standalone with no URLs configured.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// Registers the server's services and settings on <paramref name="builder"/>, builds the application,
    /// checks the settings document, creates or migrates the database and maps the endpoints.
    /// </summary>
    /// <exception cref="InvalidGameSettingsException">The settings document is not one the game can apply.</exception>
    /// <exception cref="OptionsValidationException">A "Deepcast" setting (a referral milestone among them) is out of range or unreadable.</exception>
    /// <exception cref="DatabaseUnavailableException">The database cannot be opened or prepared.</exception>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, CancellationToken cancellationToken = default)
    {
        AddServices(builder);
        // Building reads the options already (the server's limits come from them).
        var (app, options) = BuildWithOptions(builder);
        try
        {
            // Resolve now, so that a broken settings document or an unreachable database stops the start.
            app.Services.GetRequiredService<GameSettingsDocument>();
            await InitializeStoreAsync(app, options.Database, cancellationToken);
            // Made now, so that the store's first batch is counted.
            app.Services.GetRequiredService<ServerMetrics>();
            UsePipeline(app, options);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        HealthEndpoints.Map(app);
        SettingsEndpoints.Map(app);
        // Every success of these needs the database: the first after an outage ends it.
        var stored = app.MapGroup("").WithMetadata(DatabaseOutage.UsesDatabase);
        PlayerEndpoints.Map(stored);
        ReferralEndpoints.Map(stored);
        AdminEndpoints.Map(stored, app.Services.GetRequiredService<AdminAccess>());
        WebPageEndpoints.Map(app);
        if (options.Metrics.Enabled) app.MapPrometheusScrapingEndpoint("/metrics");
        return app;
    }

    /// <summary>
    /// A builder for the standalone server: the usual ASP.NET Core configuration (appsettings beside the
    /// program, environment, command line), listening on <see cref="DefaultUrl"/> unless URLs or Kestrel
    /// endpoints are configured.
    /// </summary>
    public static WebApplicationBuilder CreateStandaloneBuilder(string[] args)
    {
        // The content root is the program's folder, so its appsettings apply whatever folder it is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        var configuration = builder.Configuration;
        if (string.IsNullOrEmpty(configuration["urls"]) && string.IsNullOrEmpty(configuration["http_ports"])
            && string.IsNullOrEmpty(configuration["https_ports"]) && !configuration.GetSection("Kestrel:Endpoints").Exists())
        {
            builder.WebHost.UseUrls(DefaultUrl);
        }

        return builder;
    }

    private static void AddServices(WebApplicationBuilder builder)
    {
        var services = builder.Services;
        services.AddOptions<DeepcastOptions>().BindConfiguration(DeepcastOptions.SectionName).ValidateOnStart();
        services.AddSingleton<IValidateOptions<DeepcastOptions>, DeepcastOptionsValidator>();
        services.AddOptions<KestrelServerOptions>().Configure<IOptions<DeepcastOptions>>((kestrel, options) =>
        {
            kestrel.Limits.MaxRequestBodySize = options.Value.MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });

        // Request lines and URLs carry the web page's token: the framework's own request logs stay quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Warning);

        if (builder.Configuration[OffsetFileClock.SettingKey] is { Length: > 0 } offsetFile)
            services.TryAddSingleton<TimeProvider>(new OffsetFileClock(offsetFile));
        services.TryAddSingleton(TimeProvider.System);
        services.AddSingleton<GameSettingsDocument>();
        services.AddSingleton<ProgressBounds>();
        services.AddOptions<ProgressHistoryOptions>().BindConfiguration(ProgressHistoryOptions.SectionName)
            .ValidateDataAnnotations().ValidateOnStart();
        services.AddHostedService<ProgressHistoryPruner>();
        services.AddSingleton<EnvelopeCodec>();
        services.AddSingleton<RequestThrottle>();
        services.AddSingleton<SessionLookup>();
        services.AddSingleton<ReferralRewards>();
        services.AddSingleton(s => ReferralPolicy.Of(s.GetRequiredService<IOptions<DeepcastOptions>>().Value));
        services.AddSingleton<PublicLinks>();
        services.AddSingleton<SignInService>();
        services.AddSingleton<ProgressSyncService>();
        services.AddSingleton<ReferralService>();
        services.AddSingleton(s =>
        {
            var database = s.GetRequiredService<IOptions<DeepcastOptions>>().Value.Database;
            return GameStoreProviders.Create(database.Provider, database.EffectiveConnectionString);
        });
        services.AddSingleton<DatabaseOutage>();
        services.AddMetrics();
        services.AddSingleton<AdminAccess>();
        services.AddSingleton<RecentRefusals>();
        services.AddSingleton<ServerMetrics>();
        if (MetricsEnabled(builder.Configuration)) AddPrometheusExporter(services);
        services.AddHealthChecks().AddCheck<DatabaseHealthCheck>("database", tags: [DatabaseHealthCheck.ReadyTag]);
    }

    // Read before the options are bound: a value the binder cannot read is refused with the others at the build.
    private static bool MetricsEnabled(ConfigurationManager configuration) =>
        !bool.TryParse(configuration[$"{DeepcastOptions.SectionName}:Metrics:Enabled"], out var enabled) || enabled;

    private static void AddPrometheusExporter(IServiceCollection services) =>
        services.AddOpenTelemetry()
            .ConfigureResource(resource => resource.AddService("deepcast-server"))
            .WithMetrics(metrics =>
            {
                // Every scrape sees the figures of that moment.
                metrics.AddMeter(ServerMetrics.MeterName).AddPrometheusExporter(exporter => exporter.ScrapeResponseCacheDurationMilliseconds = 0);
                // The exporter takes meters by name, which would mix in those of another server in the same process
                // (the tests run many): only this server's own meters are kept.
                ((IDeferredMeterProviderBuilder)metrics).Configure((provider, builder) =>
                {
                    var own = provider.GetRequiredService<IMeterFactory>();
                    builder.AddView(instrument => instrument.Meter.Scope == own ? null : MetricStreamConfiguration.Drop);
                });
            });

    private static (WebApplication App, DeepcastOptions Options) BuildWithOptions(WebApplicationBuilder builder)
    {
        try
        {
            var app = builder.Build();
            return (app, app.Services.GetRequiredService<IOptions<DeepcastOptions>>().Value);
        }
        catch (InvalidOperationException unreadable)
        {
            // A value the binder cannot convert, such as a TimeSpan written "ten minutes".
            throw new OptionsValidationException(DeepcastOptions.SectionName, typeof(DeepcastOptions), [unreadable.Message]);
        }
    }

    private static async Task InitializeStoreAsync(WebApplication app, DatabaseOptions database, CancellationToken cancellationToken)
    {
        try
        {
            var store = app.Services.GetRequiredService<IGameStore>();
            await store.InitializeAsync(cancellationToken);
            if (store is SqliteGameStore sqlite) LogDatabaseFile(app.Logger, sqlite.DatabasePath);
            if (app.Services.GetRequiredService<TimeProvider>() is OffsetFileClock moved)
                LogMovedClock(app.Logger, moved.FilePath);
        }
        catch (Exception cause) when (cause is DbException or IOException or UnauthorizedAccessException or ArgumentException
            or InvalidOperationException or TimeoutException)
        {
            var reason = cause.Message;
            if (cause.InnerException is { } inner && !reason.Contains(inner.Message, StringComparison.Ordinal)) reason += " (" + inner.Message + ")";
            throw new DatabaseUnavailableException(
                $"Deepcast:Database:ConnectionString: the {database.Provider} database cannot be used: {reason}", cause);
        }
    }

    private static void UsePipeline(WebApplication app, DeepcastOptions options)
    {
        if (options.TrustedProxies is { Count: > 0 } proxies)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseExceptionHandler(new ExceptionHandlerOptions { ExceptionHandler = ErrorBody.WriteUnexpectedFailureAsync });
        app.UseStatusCodePages(ErrorBody.WriteStatusBodyAsync);
        app.UseMiddleware<DatabaseOutageMiddleware>();

        if (string.IsNullOrWhiteSpace(options.PublicHost))
            app.Lifetime.ApplicationStarted.Register(() => WarnAboutWildcardLinks(app));
    }

    private static void WarnAboutWildcardLinks(WebApplication app)
    {
        var address = app.Services.GetRequiredService<PublicLinks>().BaseAddress;
        if (Uri.TryCreate(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"), UriKind.Absolute, out var uri)
            && uri.Host is "0.0.0.0" or "[::]")
        {
            LogUnreachableLinks(app.Logger, address);
        }
    }

    [LoggerMessage(Level = LogLevel.Information, Message = "SQLite database: {Path}")]
    private static partial void LogDatabaseFile(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "The clock is moved by the time span in {Path}: a setting for tests only")]
    private static partial void LogMovedClock(ILogger logger, string path);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Referral links point to {Address}, which players cannot reach: set Deepcast:PublicHost")]
    private static partial void LogUnreachableLinks(ILogger logger, string address);
}
