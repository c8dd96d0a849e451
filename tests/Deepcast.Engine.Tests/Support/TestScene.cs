using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Time;

namespace Deepcast.Engine.Tests.Support;

/// <summary>A scene on a manual clock with its log captured.</summary>
public sealed class TestScene
{
    public TestScene(float frameSeconds = 0.1f)
    {
        Clock = new ManualClock { FrameDuration = frameSeconds };
        Scene = new Scene(Clock, new RandomSource(7), new Log(LogSink));
    }

    public MemoryLogSink LogSink { get; } = new();

    public ManualClock Clock { get; }

    public Scene Scene { get; }

    public List<string> Journal { get; } = [];

    /// <summary>An object with a recorder labelled like the object.</summary>
    public Recorder Record(string name, Transform? parent = null, bool active = true)
    {
        var obj = Scene.CreateObject(name, parent);
        obj.SetActive(active);
        return obj.AddComponent<Recorder>(r =>
        {
            r.Journal = Journal;
            r.Label = name;
        });
    }

    /// <summary>The journal entries since the last call, then forgets them.</summary>
    public string[] Take()
    {
        var entries = Journal.ToArray();
        Journal.Clear();
        return entries;
    }
}
