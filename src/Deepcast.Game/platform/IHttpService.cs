namespace Deepcast.Game.Platform;

/// <summary>
/// The game's way onto the network: one HTTP exchange per call. The task never fails: a request that does not
/// reach the server comes back as a network failure, one the server refused as its HTTP status.
/// </summary>
public interface IHttpService
{
    /// <summary>Sends <paramref name="request"/> and completes with the outcome, on any thread.</summary>
    Task<HttpOutcome> SendAsync(HttpExchange request);
}
