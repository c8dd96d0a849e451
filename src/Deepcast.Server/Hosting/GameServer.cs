using System.Net;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Options;

namespace Deepcast.Server;

/// <summary>
/// Builds the game server: configuration section "Deepcast", the store, the settings document, the
/// middleware and every endpoint. Used by the standalone program and by <see cref="EmbeddedGameServer"/>.
/// </summary>
public static class GameServer
{
    /// <summary>Where the server listens when run standalone with no URLs configured.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// Registers the server's services and settings on <paramref name="builder"/>, builds the application,
    /// checks the settings document, creates or migrates the database and maps the endpoints.
    /// </summary>
    /// <exception cref="InvalidGameSettingsException">The settings document is not one the game can apply.</exception>
    /// <exception cref="OptionsValidationException">A "Deepcast" setting is out of range.</exception>
    public static async Task<WebApplication> BuildAsync(WebApplicationBuilder builder, CancellationToken cancellationToken = default)
    {
        var options = builder.Configuration.GetSection(DeepcastOptions.SectionName).Get<DeepcastOptions>() ?? new DeepcastOptions();
        DeepcastOptionsValidator.ThrowIfInvalid(options);
        builder.Services.AddSingleton(Options.Create(options));

        // Request lines and URLs carry the web page's token: the framework's own request logs stay quiet.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.BadRequests", LogLevel.Warning);

        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes;
            kestrel.AddServerHeader = false;
        });
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<GameSettingsDocument>();
        builder.Services.AddSingleton<EnvelopeCodec>();
        builder.Services.AddSingleton<RequestThrottle>();
        builder.Services.AddSingleton<ReferralRewards>();
        builder.Services.AddSingleton<PublicLinks>();
        builder.Services.AddSingleton(_ => GameStoreProviders.Create(options.Database.Provider, options.Database.ConnectionString));

        var app = builder.Build();
        try
        {
            // Resolve now, so that a broken settings document or database stops the start.
            app.Services.GetRequiredService<GameSettingsDocument>();
            app.Services.GetRequiredService<ReferralRewards>();
            await app.Services.GetRequiredService<IGameStore>().InitializeAsync(cancellationToken);
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }

        if (options.TrustedProxies is { Count: > 0 } proxies)
        {
            var forwarded = new ForwardedHeadersOptions { ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto };
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in proxies) forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
            app.UseForwardedHeaders(forwarded);
        }
        app.UseMiddleware<RequestLogMiddleware>();
        app.UseMiddleware<ErrorHandlingMiddleware>();
        app.UseStatusCodePages(ErrorHandlingMiddleware.WriteStatusBodyAsync);

        if (string.IsNullOrWhiteSpace(options.PublicHost))
            app.Lifetime.ApplicationStarted.Register(() => WarnAboutWildcardLinks(app));

        HealthEndpoints.Map(app);
        SettingsEndpoints.Map(app);
        PlayerEndpoints.Map(app);
        ReferralEndpoints.Map(app);
        WebPageEndpoints.Map(app);
        return app;
    }

    private static void WarnAboutWildcardLinks(WebApplication app)
    {
        var address = app.Services.GetRequiredService<PublicLinks>().BaseAddress;
        if (Uri.TryCreate(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"), UriKind.Absolute, out var uri)
            && uri.Host is "0.0.0.0" or "[::]")
            app.Logger.LogWarning("Referral links point to {Address}, which players cannot reach: set Deepcast:PublicHost", address);
    }

    /// <summary>
    /// A builder for the standalone server: the usual ASP.NET Core configuration (appsettings, environment,
    /// command line), listening on <see cref="DefaultUrl"/> unless URLs or Kestrel endpoints are configured.
    /// </summary>
    public static WebApplicationBuilder CreateStandaloneBuilder(string[] args)
    {
        var builder = WebApplication.CreateBuilder(args);
        var configuration = builder.Configuration;
        if (string.IsNullOrEmpty(configuration["urls"]) && string.IsNullOrEmpty(configuration["http_ports"])
            && string.IsNullOrEmpty(configuration["https_ports"]) && !configuration.GetSection("Kestrel:Endpoints").Exists())
            builder.WebHost.UseUrls(DefaultUrl);
        return builder;
    }
}
