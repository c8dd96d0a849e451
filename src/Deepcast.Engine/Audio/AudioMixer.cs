namespace Deepcast.Engine.Audio;

/// <summary>
/// The one listener of a scene: the master volume that every player is heard through, the volumes of the
/// channels players are grouped in (music and effects, say), and the device the players play on (silent
/// until the host gives a real one).
/// </summary>
public sealed class AudioMixer
{
    /// <summary>How many channels there are; a player's <see cref="AudioPlayer.Channel"/> is one of 0 to this − 1.</summary>
    public const int ChannelCount = 4;

    private readonly float[] channelVolumes = [1f, 1f, 1f, 1f];
    private IAudioDevice device = new SilentAudioDevice();
    private float masterVolume = 1f;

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

    /// <summary>Goes up at every change of a channel's volume, so players know to apply it.</summary>
    internal int ChannelChanges { get; private set; }

    /// <summary>The volume of a channel, 0 to 1; every player on it is heard at its own volume times this.</summary>
    public float GetChannelVolume(int channel) => channelVolumes[CheckChannel(channel)];

    /// <summary>Sets a channel's volume, 0 to 1 (clamped); its players follow at the end of the frame.</summary>
    public void SetChannelVolume(int channel, float volume)
    {
        var clamped = float.IsNaN(volume) ? 0f : Math.Clamp(volume, 0f, 1f);
        if (channelVolumes[CheckChannel(channel)] == clamped)
            return;
        channelVolumes[channel] = clamped;
        ChannelChanges++;
    }

    internal static int CheckChannel(int channel)
    {
        if ((uint)channel >= ChannelCount)
            throw new ArgumentOutOfRangeException(nameof(channel), channel, $"A channel is 0 to {ChannelCount - 1}.");
        return channel;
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
