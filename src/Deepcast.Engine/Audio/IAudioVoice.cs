namespace Deepcast.Engine.Audio;

/// <summary>One clip playing on the device, driven by its player.</summary>
public interface IAudioVoice : IDisposable
{
    /// <summary>Starts the clip from its beginning.</summary>
    void Play();

    /// <summary>Holds the clip where it is.</summary>
    void Pause();

    /// <summary>Goes on from where it was held.</summary>
    void Resume();

    /// <summary>Stops and rewinds.</summary>
    void Stop();

    /// <summary>The voice's own volume, 0 to 1, before the master volume.</summary>
    float Volume { set; }

    /// <summary>
    /// Start over at the end by itself, without a gap: the player then only keeps count of the position and
    /// does not restart the voice at each loop.
    /// </summary>
    bool Loop { set; }
}
