using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;

namespace Deepcast.Game.Tests.Core.Support;

/// <summary>
/// A fresh headless scene for one test: manual clock, seeded chance, a log the test reads and an in-memory
/// store, with no manager registered before it and none left registered after it.
/// </summary>
internal sealed class CoreScene : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    public CoreScene(int seed = 7)
    {
        Scene = new Engine.Scenes.Scene(Clock, new RandomSource(seed), new Log(LogSink), Store);
        current = Scene.EnterAcrossAwaits();
    }

    public ManualClock Clock { get; } = new();

    public MemoryLogSink LogSink { get; } = new();

    public MemoryKeyValueStore Store { get; } = new();

    public Engine.Scenes.Scene Scene { get; }

    /// <summary>A new root object carrying one new component of the type.</summary>
    public T Add<T>(Action<T>? setup = null) where T : Component, new() =>
        Scene.CreateObject(typeof(T).Name).AddComponent(setup);

    /// <summary>Runs frames of the given length.</summary>
    public void Frames(int count, float seconds = 1f / 60f) => Scene.RunFrames(count, seconds);

    public void Dispose()
    {
        Scene.Quit();
        current.Dispose();
    }
}
