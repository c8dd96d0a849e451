namespace Deepcast.Engine.Time;

/// <summary>The game clock the scene runs on: the host's real clock or a manual clock in tests.</summary>
public interface IClock
{
    /// <summary>Seconds the current frame lasts.</summary>
    float DeltaTime { get; }

    /// <summary>Seconds of game time since the clock started, up to the current frame.</summary>
    float Time { get; }

    /// <summary>Moves the clock on to the next frame; the scene calls it at the start of every frame.</summary>
    void Tick();
}
