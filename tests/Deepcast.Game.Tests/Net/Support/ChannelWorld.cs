/*
 * Builds a small scene around one ClientManager, so that tests can drive it without the rest of
 * the game. The constructor loads the managers and wires the client to a recorded network, an
 * in-memory device and a recording browser, with the scripted server's address as its API link. A
 * test then acts on Client, calls Settle to let the answers in, and reads the event counters, the
 * log or the network's records.
 */
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Net;

namespace Deepcast.Game.Tests.Net.Support;

/// <summary>Just the managers the channel needs, on the manual clock, linked to a scripted server.</summary>
internal sealed class ChannelWorld : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    public ChannelWorld(ScriptedServer server, MemoryDevice? device = null, MemoryKeyValueStore? store = null)
    {
        Device = device ?? new MemoryDevice();
        Scene = new Engine.Scenes.Scene(new ManualClock { FrameDuration = 1f / 60f }, new RandomSource(1), new Log(Logs), store ?? new MemoryKeyValueStore());
        current = Scene.EnterAcrossAwaits();
        Scene.Load(() =>
        {
            var managers = Scene.CreateObject("Managers");
            managers.AddComponent<GameManager>();
            managers.AddComponent<AdMediationHandler>();
            Client = managers.AddComponent<ClientManager>(c =>
            {
                c.Http = Network;
                c.Device = Device;
                c.Browser = Browser;
                c.apiLink = server.Address;
                c.webPage = "https://web.example";
            });
        });
        // Added after Load has set Client, so events raised during loading are not counted.
        Client.OnConnect.Add(() => Connects++);
        Client.OnDisconnect.Add(() => Disconnects++);
        Client.OnSign.Add(() => Signs++);
    }

    public Engine.Scenes.Scene Scene { get; }

    public MemoryLogSink Logs { get; } = new();

    public LoopbackNetwork Network { get; } = new();

    public MemoryDevice Device { get; }

    public RecordingBrowser Browser { get; } = new();

    public ClientManager Client { get; private set; } = null!;

    public int Connects { get; private set; }

    public int Disconnects { get; private set; }

    public int Signs { get; private set; }

    /// <summary>Steps frames until every request sent so far has been handled.</summary>
    public void Settle()
    {
        // Handling one answer can send the next request, as when a call follows the sign-in, so
        // waiting and stepping alternate for five rounds. Answers held back by the network are not
        // waited for.
        for (var i = 0; i < 5; i++)
        {
            Network.WaitForAnswers();
            Scene.RunFrame();
        }
    }

    public string LogText => string.Join("\n", Logs.Entries.Select(e => e.Message));

    public void Dispose()
    {
        Network.Dispose();
        current.Dispose();
    }
}
