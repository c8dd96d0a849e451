/*
 * Checks the order in which HttpClientService lets requests out, without a network or real
 * waiting. HeldAnswers records each request on arrival and leaves it pending until the test
 * answers or fails it by arrival index, while ManualClock drives the limit on how long a write
 * waits. A test starts several sends without awaiting them, checks what has arrived, then releases
 * answers one by one. Released answers resume on other threads, so WaitForRequests comes before a
 * look at any request that a release sets free.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Deepcast.Game.Platform;

namespace Deepcast.Platform.Desktop.Tests;

/// <summary>
/// The server keeps the last progress it receives, so the requests that change something reach it in the
/// order the game made them: one goes out only when the one before it is answered, or once the one before
/// has hung for the longest a write waits. Reads do not wait.
/// </summary>
public sealed class HttpOrderTests : IDisposable
{
    private readonly HeldAnswers handler = new();
    private readonly ManualClock clock = new();
    private readonly HttpClientService http;

    public HttpOrderTests() => http = new HttpClientService(new HttpClient(handler), clock);

    /// <summary>
    /// A null body gives a request without content, which HeldAnswers lists in Requests but not in
    /// Bodies.
    /// </summary>
    private static HttpExchange Request(string method, string path, string? body = null) =>
        new(method, "http://127.0.0.1:9/" + path, [], body is null ? null : Encoding.UTF8.GetBytes(body));

    [Fact]
    public async Task ASecondSyncGoesOutOnlyOnceTheFirstIsAnswered()
    {
        var first = http.SendAsync(Request("POST", "player/prefs", "{\"money\":\"6796\",\"redeem\":\"5050\"}"));
        var second = http.SendAsync(Request("POST", "player/prefs", "{\"money\":\"6796\",\"redeem\":\"0\"}"));

        // Checked with no wait: the first write must reach the handler before SendAsync returns,
        // and the second must still be held.
        Assert.Equal(["{\"money\":\"6796\",\"redeem\":\"5050\"}"], handler.Bodies);

        handler.Answer(0, "first");
        Assert.Equal("first", (await first).Body);
        // The first caller having its answer does not mean the second write has arrived yet, so
        // wait before reading index 1.
        handler.WaitForRequests(2);
        Assert.Equal("{\"money\":\"6796\",\"redeem\":\"0\"}", handler.Bodies[1]);
        handler.Answer(1, "second");
        Assert.Equal("second", (await second).Body);
    }

    [Fact]
    public async Task AWriteThatFailsToReachTheServerStillLetsTheNextOneGo()
    {
        var first = http.SendAsync(Request("POST", "player/sign", "a"));
        var second = http.SendAsync(Request("POST", "player/prefs", "b"));

        handler.Fail(0);
        // A lost connection comes back as an exchange marked NetworkFailure, not as an exception,
        // so the await does not throw.
        Assert.True((await first).NetworkFailure);
        handler.WaitForRequests(2);
        handler.Answer(1, "ok");

        Assert.Equal("ok", (await second).Body);
    }

    [Fact]
    public async Task AReadDoesNotWaitForAWriteInFlight()
    {
        var write = http.SendAsync(Request("POST", "player/prefs", "a"));
        var read = http.SendAsync(Request("GET", "game/settings"));

        // Both have arrived although nothing is answered. The write is index 0 and the read index
        // 1, so the read can be answered first.
        Assert.Equal(["POST /player/prefs", "GET /game/settings"], handler.Requests);
        handler.Answer(1, "settings");
        Assert.Equal("settings", (await read).Body);
        Assert.False(write.IsCompleted);
        handler.Answer(0, "synced");
        Assert.Equal("synced", (await write).Body);
    }

    [Fact]
    public async Task AWriteBehindOneThatHangsGoesOutOnceTheLimitHasPassedAndTheOrderHoldsAgainAfter()
    {
        var hung = http.SendAsync(Request("POST", "player/prefs", "a"));
        var second = http.SendAsync(Request("POST", "player/sign", "b"));

        // One millisecond short of the limit the second write is still held. The next millisecond
        // lands exactly on the limit, which is enough because the clock fires timers whose due
        // time equals the present.
        clock.Advance(HttpClientService.WriteTurnLimit - TimeSpan.FromMilliseconds(1));
        Assert.Equal(["a"], handler.Bodies);
        clock.Advance(TimeSpan.FromMilliseconds(1));
        handler.WaitForRequests(2);
        Assert.Equal(["a", "b"], handler.Bodies);

        // The writes after it wait for its answer as before, not for the hung one.
        var third = http.SendAsync(Request("POST", "player/prefs", "c"));
        // Two requests, not three: the third write is held behind the second, which is still
        // unanswered.
        Assert.Equal(2, handler.Requests.Count);
        handler.Answer(1, "signed");
        Assert.Equal("signed", (await second).Body);
        handler.WaitForRequests(3);
        handler.Answer(2, "synced");
        Assert.Equal("synced", (await third).Body);

        // The hung write still gets its own answer when it comes at last.
        Assert.False(hung.IsCompleted);
        handler.Answer(0, "late");
        Assert.Equal("late", (await hung).Body);
    }

    public void Dispose() => http.Dispose();

    /// <summary>A clock that moves only when the test moves it, firing the timers that fall due.</summary>
    private sealed class ManualClock : TimeProvider
    {
        private readonly List<ManualTimer> timers = [];
        private DateTimeOffset now = new(2027, 1, 2, 12, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow()
        {
            lock (timers)
                return now;
        }

        /// <summary>
        /// Change arms the timer, so a due time of zero runs the callback before this method
        /// returns.
        /// </summary>
        public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
        {
            var timer = new ManualTimer(this, callback, state);
            timer.Change(dueTime, period);
            return timer;
        }

        /// <summary>
        /// Moves the time and takes out the due timers under the lock, then fires them after
        /// releasing it, so a callback that waits on another thread using the clock does not block
        /// it. Removal comes first, so a timer fires once unless its callback arms it again.
        /// </summary>
        public void Advance(TimeSpan by)
        {
            List<ManualTimer> due;
            lock (timers)
            {
                now += by;
                due = [.. timers.Where(t => t.Due <= now)];
                foreach (var timer in due)
                    timers.Remove(timer);
            }
            foreach (var timer in due)
                timer.Fire();
        }

        private sealed class ManualTimer(ManualClock clock, TimerCallback callback, object? state) : ITimer
        {
            public DateTimeOffset Due { get; private set; }

            /// <summary>
            /// Rearms from the present moment, replacing any earlier due time. An infinite due time
            /// only disarms the timer. The period is not used, so timers here do not repeat.
            /// </summary>
            public bool Change(TimeSpan dueTime, TimeSpan period)
            {
                lock (clock.timers)
                {
                    clock.timers.Remove(this);
                    if (dueTime == Timeout.InfiniteTimeSpan)
                        return true;
                    Due = clock.now + dueTime;
                    clock.timers.Add(this);
                }
                // Advancing by nothing fires a timer that is due at once. It happens outside the
                // lock, like any other advance.
                if (dueTime == TimeSpan.Zero)
                    clock.Advance(TimeSpan.Zero);
                return true;
            }

            public void Fire() => callback(state);

            public void Dispose()
            {
                lock (clock.timers)
                    clock.timers.Remove(this);
            }

            public ValueTask DisposeAsync()
            {
                Dispose();
                return ValueTask.CompletedTask;
            }
        }
    }

    /// <summary>A server whose answers the test gives, request by request.</summary>
    private sealed class HeldAnswers : HttpMessageHandler
    {
        private readonly ConcurrentDictionary<int, TaskCompletionSource<HttpResponseMessage>> answers = new();
        /// <summary>
        /// This list is also the lock for bodies, so both lists change together.
        /// </summary>
        private readonly List<string> requests = [];
        private readonly List<string> bodies = [];

        public List<string> Requests
        {
            get
            {
                // Returns a copy, so a test can compare it while other threads add requests.
                lock (requests)
                    return [.. requests];
            }
        }

        public List<string> Bodies
        {
            get
            {
                lock (requests)
                    return [.. bodies];
            }
        }

        /// <summary>
        /// Returns as soon as the count is reached; the thirty seconds only bound a failing run.
        /// </summary>
        public void WaitForRequests(int count) =>
            Assert.True(SpinWait.SpinUntil(() => Requests.Count >= count, TimeSpan.FromSeconds(30)), $"request {count} never came");

        /// <summary>
        /// May be called once per index, since a completed slot refuses a second result.
        /// </summary>
        public void Answer(int index, string body) =>
            Slot(index).SetResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) });

        public void Fail(int index) => Slot(index).SetException(new HttpRequestException("connection refused"));

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            // The bodies are bytes in memory: reading them here keeps the record in step with the calls.
            var body = request.Content?.ReadAsStringAsync(cancellationToken).GetAwaiter().GetResult();
            int index;
            lock (requests)
            {
                // The index is the arrival number. It is taken under the same lock as the add, so
                // two requests arriving together cannot share one.
                index = requests.Count;
                requests.Add($"{request.Method} {request.RequestUri!.AbsolutePath}");
                if (body is not null)
                    bodies.Add(body);
            }
            return Slot(index).Task;
        }

        /// <summary>
        /// Whichever side comes first, the request or its answer, creates the slot and the other
        /// finds it. Continuations run asynchronously so that the service's follow-up work does not
        /// run inside the test's call to Answer or Fail.
        /// </summary>
        private TaskCompletionSource<HttpResponseMessage> Slot(int index) =>
            answers.GetOrAdd(index, _ => new TaskCompletionSource<HttpResponseMessage>(TaskCreationOptions.RunContinuationsAsynchronously));
    }
}
