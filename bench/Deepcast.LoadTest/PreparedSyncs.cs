using System.Globalization;
using System.Net.Http.Headers;

namespace Deepcast.LoadTest;

/// <summary>
/// The enciphered sync bodies of one scenario, made before its timed part: one player per client, each client
/// sending its own distinct syncs in turn. During the run an answer is checked by its status and length, and
/// every <see cref="SampleEvery"/>th one deciphered and checked in full, so that a wrong answer still fails the
/// run while the clients cost the machine little besides the sending.
/// </summary>
public sealed class PreparedSyncs
{
    /// <summary>One answer in this many is deciphered and checked in full during a timed run.</summary>
    public const int SampleEvery = 64;

    private readonly LoadClient client;
    private readonly AuthenticationHeaderValue[] tokens;
    private readonly byte[][][] bodies;
    private readonly int[] sent;
    private readonly bool checkAll;
    private long expectedLength;

    private PreparedSyncs(LoadClient client, AuthenticationHeaderValue[] tokens, byte[][][] bodies, bool checkAll, long expectedLength)
    {
        this.client = client;
        this.tokens = tokens;
        this.bodies = bodies;
        this.checkAll = checkAll;
        this.expectedLength = expectedLength;
        sent = new int[bodies.Length];
    }

    /// <summary>The length of a success answer, learnt from the fully checked answers.</summary>
    public long ExpectedLength => Interlocked.Read(ref expectedLength);

    /// <summary>
    /// Makes the bodies for <paramref name="requests"/> syncs over the clients' devices. Each client gets its
    /// share and some spare, as the runner hands requests to whichever client is free; a client that still runs
    /// out starts its bodies again, which the server takes as it takes any sync. <paramref name="first"/> sets the
    /// values apart from those of other scenarios. With <paramref name="checkAll"/> every answer is checked in full
    /// (a warm-up), and the first such answer sets the expected length unless <paramref name="expectedLength"/>
    /// gives it.
    /// </summary>
    public static PreparedSyncs Make(
        LoadClient client, IReadOnlyList<string> devices, IReadOnlyList<string> tokens, int requests, long first,
        bool checkAll, long expectedLength = 0)
    {
        var perClient = requests / devices.Count + requests / devices.Count / 4 + 1;
        var bodies = new byte[devices.Count][][];
        Parallel.For(0, devices.Count, c =>
        {
            bodies[c] = new byte[perClient][];
            for (var k = 0; k < perClient; k++)
            {
                var serial = first + k;
                // Energy stays within the cap of the built-in settings document (10), as the game's does.
                bodies[c][k] = client.SyncBody(devices[c], new Dictionary<string, string>
                {
                    ["money"] = (serial * 10).ToString(CultureInfo.InvariantCulture),
                    ["energy"] = (serial % 11).ToString(CultureInfo.InvariantCulture),
                    ["diamonds"] = (serial % 7).ToString(CultureInfo.InvariantCulture),
                });
            }
        });
        return new PreparedSyncs(client, tokens.Select(t => new AuthenticationHeaderValue("Bearer", t)).ToArray(), bodies, checkAll, expectedLength);
    }

    /// <summary>Sends client <paramref name="c"/>'s next sync; throws when the answer is not a success.</summary>
    public async Task SendAsync(int request, int c)
    {
        var own = bodies[c];
        var body = own[sent[c]++ % own.Length];
        var full = checkAll || request % SampleEvery == 0 || ExpectedLength == 0;
        var length = await client.PostSyncBodyAsync(tokens[c], body, full, ExpectedLength);
        if (full && Interlocked.CompareExchange(ref expectedLength, length, 0) is var known && known != 0 && known != length)
        {
            throw new InvalidOperationException($"a success answer of {length} bytes where the others had {known}");
        }
    }
}
