using System.Collections.Concurrent;
using Deepcast.Game.Platform;
using Deepcast.Platform.Desktop;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Net.Support;

/// <summary>
/// The real HTTP client, with every exchange recorded and the requests in flight known, so that a test steps
/// frames until the answers are in instead of waiting on the clock. A restarted server listens on a new port:
/// <see cref="Redirect"/> takes the requests to wherever it listens now, as a fixed address would.
/// </summary>
internal sealed class LoopbackNetwork : IHttpService, IDisposable
{
    private readonly HttpClientService inner = new();
    private readonly ConcurrentQueue<Task> inFlight = new();
    private readonly ConcurrentQueue<(HttpExchange Request, Task<HttpOutcome> Answer)> exchanges = new();

    /// <summary>Rewrites a request's address before it is sent; none sends it as it is.</summary>
    public Func<string, string>? Redirect { get; set; }

    /// <summary>
    /// Picks the requests whose answer is lost on the way back, as when the connection drops after the server
    /// handled them: the server does its work, the game gets no answer.
    /// </summary>
    public Func<HttpExchange, bool>? LoseAnswer { get; set; }

    /// <summary>
    /// Picks the requests whose answer waits until <see cref="Release"/>, as a slow server's would; the frames
    /// go on meanwhile, as <see cref="WaitForAnswers"/> does not wait for them.
    /// </summary>
    public Func<HttpExchange, bool>? Hold { get; set; }

    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<Task> held = new();

    /// <summary>Lets the held answers through; <see cref="WaitForAnswers"/> waits for them from now on.</summary>
    public void Release()
    {
        released.TrySetResult();
        while (held.TryDequeue(out var task))
            inFlight.Enqueue(task);
    }

    /// <summary>The answers lost so far, as the server sent them.</summary>
    public ConcurrentQueue<HttpOutcome> Lost { get; } = new();

    /// <summary>Every request in the order it was sent.</summary>
    public ConcurrentQueue<HttpExchange> Sent { get; } = new();

    public Task<HttpOutcome> SendAsync(HttpExchange request)
    {
        Sent.Enqueue(request);
        var url = Redirect?.Invoke(request.Url) ?? request.Url;
        var sending = inner.SendAsync(request with { Url = url });
        if (LoseAnswer?.Invoke(request) == true)
            sending = LoseAsync(sending);
        if (Hold?.Invoke(request) == true && !released.Task.IsCompleted)
        {
            sending = HoldAsync(sending);
            held.Enqueue(sending);
        }
        else
        {
            inFlight.Enqueue(sending);
        }
        exchanges.Enqueue((request, sending));
        return sending;
    }

    /// <summary>Waits until every request sent so far has its answer; false when none was in flight.</summary>
    public bool WaitForAnswers()
    {
        var any = false;
        while (inFlight.TryDequeue(out var task))
        {
            any = true;
            Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "a request to the loopback server got no answer within 30 s");
        }
        return any;
    }

    private async Task<HttpOutcome> HoldAsync(Task<HttpOutcome> sending)
    {
        await released.Task;
        return await sending;
    }

    private async Task<HttpOutcome> LoseAsync(Task<HttpOutcome> sending)
    {
        Lost.Enqueue(await sending);
        return HttpOutcome.Unreached("the connection dropped before the answer came");
    }

    /// <summary>The deciphered envelopes of the POSTs to <paramref name="endpoint"/>, in order.</summary>
    public List<JObject> Bodies(string endpoint, string passPhrase) =>
        Sent.Where(r => r.Body is not null && new Uri(r.Url).AbsolutePath == endpoint)
            .Select(r => JObject.Parse(AesHandler.Decrypt((string)JObject.Parse(System.Text.Encoding.UTF8.GetString(r.Body!))["data"]!, passPhrase)))
            .ToList();

    /// <summary>
    /// The answers the game got from <paramref name="endpoint"/> so far, in the order of the requests, deciphered
    /// where they came enciphered.
    /// </summary>
    public List<JObject> Answers(string endpoint, string passPhrase) =>
        exchanges.Where(e => e.Answer.IsCompletedSuccessfully && !e.Answer.Result.NetworkFailure && new Uri(e.Request.Url).AbsolutePath == endpoint)
            .Select(e => JObject.Parse(e.Answer.Result.Body))
            .Select(answer => answer["encrypted"]?.Value<bool>() == true
                ? JObject.Parse(AesHandler.Decrypt((string)answer["data"]!, passPhrase))
                : answer)
            .ToList();

    public void Dispose() => inner.Dispose();
}
