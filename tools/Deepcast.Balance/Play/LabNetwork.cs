using Deepcast.Game.Platform;
using Deepcast.Platform.Desktop;

namespace Deepcast.Balance.Play;

/// <summary>
/// The real HTTP client with the requests in flight known, so that the lab waits after each frame until their
/// answers are in: a player's run then depends on its inputs alone, never on how fast the server answered.
/// </summary>
internal sealed class LabNetwork(HttpClientService inner) : IHttpService
{
    private readonly List<Task<HttpOutcome>> inFlight = [];

    public Task<HttpOutcome> SendAsync(HttpExchange request)
    {
        var sending = inner.SendAsync(request);
        inFlight.Add(sending);
        return sending;
    }

    /// <summary>Waits for the answers of every request sent so far.</summary>
    public void WaitForAnswers()
    {
        if (inFlight.Count == 0)
            return;
        foreach (var task in inFlight)
        {
            if (!task.Wait(TimeSpan.FromSeconds(60)))
                throw new TimeoutException("The lab's game server did not answer within 60 s.");
        }
        inFlight.Clear();
    }
}
