using Deepcast.Server.Envelope;
using Deepcast.Server.Storage;
using Microsoft.AspNetCore.Http.Features;

namespace Deepcast.Server.Http;

/// <summary>
/// What the game's requests need before their handler runs, as endpoint filters. Filters run in the order
/// they are added: the address limit first, then the session, then the envelope.
/// </summary>
public static class GameRequestConventions
{
    /// <summary>Limits the endpoint's requests per client address.</summary>
    public static TBuilder LimitPerAddress<TBuilder>(this TBuilder builder, RequestKind kind) where TBuilder : IEndpointConventionBuilder =>
        Filter(builder, services => new AddressLimitFilter(kind, services.GetRequiredService<RequestThrottle>()));

    /// <summary>Requires the bearer token of a current session; counts the request per player when <paramref name="limited"/> is given.</summary>
    public static TBuilder RequireSession<TBuilder>(this TBuilder builder, RequestKind? limited = null) where TBuilder : IEndpointConventionBuilder =>
        Filter(builder, services =>
            new SessionFilter(limited, services.GetRequiredService<SessionLookup>(), services.GetRequiredService<RequestThrottle>()));

    /// <summary>Reads and checks the enciphered request envelope.</summary>
    public static TBuilder WithEnvelope<TBuilder>(this TBuilder builder) where TBuilder : IEndpointConventionBuilder =>
        Filter(builder, services => new EnvelopeFilter(services.GetRequiredService<EnvelopeCodec>()));

    // Each filter is made once per endpoint, with the application's services it needs, when the endpoint is built.
    private static TBuilder Filter<TBuilder>(TBuilder builder, Func<IServiceProvider, IEndpointFilter> create) where TBuilder : IEndpointConventionBuilder =>
        builder.AddEndpointFilterFactory((factory, next) =>
        {
            var filter = create(factory.ApplicationServices);
            return context => filter.InvokeAsync(context, next);
        });

    /// <summary>The session that <see cref="SessionFilter"/> found for this request.</summary>
    public static PlayerSession GetSession(this HttpContext context) => context.Features.GetRequiredFeature<PlayerSession>();

    /// <summary>The envelope that <see cref="EnvelopeFilter"/> read for this request.</summary>
    public static RequestEnvelope GetEnvelope(this HttpContext context) => context.Features.GetRequiredFeature<RequestEnvelope>();
}
