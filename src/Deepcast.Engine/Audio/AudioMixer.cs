namespace Deepcast.Engine;

/// <summary>
/// The one listener of a scene: the master volume that every player is heard through, and the device the
/// players play on (silent until the host gives a real one).
/// </summary>
public sealed class AudioMixer
{
    IAudioDevice device = new SilentAudioDevice();
    float masterVolume = 1f;

    internal AudioMixer()
    {
    }

    /// <summary>The volume everything is heard at, 0 to 1 (clamped); 0 silences every player, music included.</summary>
    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            device.MasterVolume = masterVolume;
        }
    }

    /// <summary>Where players make sound; set by the host before players start.</summary>
    public IAudioDevice Device
    {
        get => device;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            device = value;
            device.MasterVolume = masterVolume;
        }
    }
}
