using Deepcast.Engine;

namespace Deepcast.Game.Ui;

/// <summary>One row of the sound table: a clip with the way it is played.</summary>
public sealed class Sound
{
    /// <summary>Creates a row.</summary>
    public Sound(SoundName name, AudioClip clip, bool loop, float delay, float fade, SoundType type, float volume)
    {
        Name = name;
        Clip = clip;
        Loop = loop;
        Delay = delay;
        Fade = fade;
        Type = type;
        Volume = volume;
    }

    /// <summary>The name by which the row is played.</summary>
    public SoundName Name { get; }

    /// <summary>The recording.</summary>
    public AudioClip Clip { get; }

    /// <summary>The player repeats the clip.</summary>
    public bool Loop { get; }

    /// <summary>Seconds configured with the row; nothing waits for it.</summary>
    public float Delay { get; }

    /// <summary>Seconds of the fade-in from silence to <see cref="Volume"/>.</summary>
    public float Fade { get; }

    /// <summary>Music or sound effect.</summary>
    public SoundType Type { get; }

    /// <summary>The player's volume once faded in, 0 to 1.</summary>
    public float Volume { get; }
}
