using Deepcast.Engine.Audio;


namespace Deepcast.Game.Ui;

/// <summary>One row of the sound table: a clip with the way it is played.</summary>
public sealed class Sound
{
    /// <summary>Creates a row.</summary>
    public Sound(SoundName name, AudioClip clip, bool loop, float delay, float fade, SoundType type, float volume)
    {
        this.name = name;
        this.clip = clip;
        this.loop = loop;
        this.delay = delay;
        this.fade = fade;
        this.type = type;
        this.volume = volume;
    }

    /// <summary>The name by which the row is played.</summary>
    public readonly SoundName name;

    /// <summary>The recording.</summary>
    public readonly AudioClip clip;

    /// <summary>The player repeats the clip.</summary>
    public readonly bool loop;

    /// <summary>Seconds configured with the row; nothing waits for it.</summary>
    public readonly float delay;

    /// <summary>Seconds of the fade-in from silence to <see cref="volume"/>.</summary>
    public readonly float fade;

    /// <summary>Music or sound effect.</summary>
    public readonly SoundType type;

    /// <summary>The player's volume once faded in, 0 to 1.</summary>
    public readonly float volume;
}
