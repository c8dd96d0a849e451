namespace Deepcast.Engine.Audio;

/// <summary>
/// The sound output a host provides. Players ask it for one voice each and drive the voice; the device only
/// makes sound. A machine without sound gets the <see cref="SilentAudioDevice"/>.
/// </summary>
public interface IAudioDevice
{
    /// <summary>Whether sound is actually heard.</summary>
    bool IsAvailable { get; }

    /// <summary>The volume every voice is heard at, 0 to 1.</summary>
    float MasterVolume { get; set; }

    /// <summary>A new voice that plays <paramref name="clip"/>.</summary>
    IAudioVoice CreateVoice(AudioClip clip);
}
