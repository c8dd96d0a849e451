namespace Deepcast.Engine.Audio;

/// <summary>The device of a machine without sound, and of tests: everything plays, nothing is heard.</summary>
public sealed class SilentAudioDevice : IAudioDevice
{
    /// <inheritdoc/>
    public bool IsAvailable => false;

    /// <inheritdoc/>
    public float MasterVolume { get; set; } = 1f;

    /// <inheritdoc/>
    public IAudioVoice CreateVoice(AudioClip clip) => new SilentVoice();

    private sealed class SilentVoice : IAudioVoice
    {
        public float Volume { set { } }

        public bool Loop { set { } }

        public void Play()
        {
        }

        public void Pause()
        {
        }

        public void Resume()
        {
        }

        public void Stop()
        {
        }

        public void Dispose()
        {
        }
    }
}
