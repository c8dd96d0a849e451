namespace Deepcast.Game.Ui;

/// <summary>Whether a sound is music (switched by the music switch) or a sound effect.</summary>
public enum SoundType
{
    /// <summary>Music: not started while music is switched off.</summary>
    Music = 0,

    /// <summary>A sound effect.</summary>
    Sound = 1,
}
