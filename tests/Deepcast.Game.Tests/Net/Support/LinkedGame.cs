using Deepcast.Engine.Storage;
using Deepcast.Game.Core;
using Deepcast.Game.Net;
using Deepcast.Game.Platform;
using Deepcast.Game.Scene;
using Deepcast.Game.Tests.Scene;
using Deepcast.Protocol;

namespace Deepcast.Game.Tests.Net.Support;

/// <summary>
/// The whole game, headless on the manual clock, linked to a loopback server: one run of the game on one
/// device. Frames are stepped until the awaited answers are in; the clock only moves by frames.
/// </summary>
internal sealed class LinkedGame : IDisposable
{
    public LinkedGame(LoopbackServer server, MemoryDevice device, LoopbackNetwork network, MemoryKeyValueStore? store = null,
        IDeepLinkService? deepLinks = null)
    {
        Network = network;
        network.Redirect = server.Redirect;
        World = new SceneWorld(server: new ServerLink
        {
            Locate = () => Task.FromResult(server.FirstAddress),
            Http = network,
            Device = device,
        }, store: store, deepLinks: deepLinks);
        Client.OnSign.Add(() => Signs++);
        Client.OnConnect.Add(() => Connects++);
        Client.OnDisconnect.Add(() => Disconnects++);
        Client.OnPrefsUpdate.Add(() => Accepted++);
        Client.OnGetSettings.Add(() => SettingsRecords++);
    }

    public SceneWorld World { get; }

    public LoopbackNetwork Network { get; }

    public ClientManager Client => ClientManager.Of(World.Game.Scene);

    public GameManager GameManager => GameManager.Of(World.Game.Scene);

    public MemoryKeyValueStore Store => World.Store;

    public int Signs { get; private set; }

    public int Connects { get; private set; }

    public int Disconnects { get; private set; }

    public int Accepted { get; private set; }

    public int SettingsRecords { get; private set; }

    /// <summary>True while the connection-lost screen shows.</summary>
    public bool ScreenShown => World.Game.Disconnected!.SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Steps frames until <paramref name="condition"/> holds: between frames it waits for the answers of the
    /// requests in flight. Fails after <paramref name="maxSeconds"/> of game time.
    /// </summary>
    public void RunUntil(Func<bool> condition, float maxSeconds = 10f, Action? eachFrame = null) =>
        World.RunUntil(condition, maxSeconds, () =>
        {
            Network.WaitForAnswers();
            eachFrame?.Invoke();
        });

    /// <summary>Runs until signed in and the server's settings document is applied.</summary>
    public void RunUntilSignedIn() => RunUntil(() => Client.IsSigned && SettingsRecords > 0);

    /// <summary>The lines the game logged.</summary>
    public IEnumerable<string> LogLines => World.Logs.Entries.Select(e => e.Message);

    /// <summary>The progress values still waiting for the server, as the store keeps them for the next run.</summary>
    public string? StoredPending => Store.HasKey("pendingPrefs") ? Store.GetText("pendingPrefs") : null;

    /// <summary>The deciphered bodies of the syncs sent so far.</summary>
    public List<Newtonsoft.Json.Linq.JObject> Syncs => Network.Bodies("/player/prefs", ProtocolDefaults.PassPhrase);

    /// <summary>Ends the run as a crash or a kill does: no quit moment runs, nothing more is stored.</summary>
    public void Drop() => World.Dispose();

    /// <summary>Ends the run as quitting the game does.</summary>
    public void Dispose()
    {
        World.Scene.Quit();
        World.Dispose();
    }
}
