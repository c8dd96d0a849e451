using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Audio;

/// <summary>
/// Plays one clip on its object: start from the beginning, pause, go on, stop, optionally looping, at its
/// own volume times its channel's under the scene's master volume. Its play position follows the game clock, so
/// <see cref="IsPlaying"/> and <see cref="Time"/> are the same in a headless test as in the window: a clip
/// that does not loop stops by itself at its end. A player that becomes inactive stops.
/// </summary>
public sealed class AudioPlayer : Component
{
    private AudioClip? clip;
    private IAudioVoice? voice;
    private float volume = 1f;
    private bool loop;
    private int channel;
    private int appliedChannelChanges;
    private long startedFrame = -1;

    /// <summary>The recording; changing it stops the player.</summary>
    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
                return;
            Stop();
            voice?.Dispose();
            voice = null;
            clip = value;
        }
    }

    /// <summary>Start over at the end instead of stopping; the device loops the clip without a gap.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (voice is not null)
                voice.Loop = value;
        }
    }

    /// <summary>The player's volume, 0 to 1 (clamped), before its channel's and the master volume.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    /// <summary>The mixer channel it is heard through (<see cref="AudioMixer.GetChannelVolume"/>); 0 unless set.</summary>
    public int Channel
    {
        get => channel;
        set
        {
            channel = AudioMixer.CheckChannel(value);
            ApplyVolume();
        }
    }

    /// <summary>Sounding now: started and neither paused, stopped nor run out.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>Held by <see cref="Pause"/>; <see cref="Resume"/> goes on.</summary>
    public bool IsPaused { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Starts the clip from its beginning (also when it already plays). Without a clip it does nothing.</summary>
    public void Play()
    {
        if (clip is null)
            return;
        Time = 0f;
        IsPlaying = true;
        IsPaused = false;
        startedFrame = AttachedObject is null ? -1 : Scene.FrameCount;
        Voice()?.Play();
    }

    /// <summary>Holds a playing clip where it is.</summary>
    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        IsPaused = true;
        voice?.Pause();
    }

    /// <summary>Goes on after <see cref="Pause"/>.</summary>
    public void Resume()
    {
        if (!IsPaused)
            return;
        IsPaused = false;
        IsPlaying = true;
        startedFrame = Scene.FrameCount;
        voice?.Resume();
    }

    /// <summary>Stops and rewinds.</summary>
    public void Stop()
    {
        var wasSounding = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
        if (wasSounding)
            voice?.Stop();
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (voice is not null && appliedChannelChanges != Scene.Audio.ChannelChanges)
            ApplyVolume();
        if (!IsPlaying || clip is null || Scene.FrameCount <= startedFrame)
            return;
        Time += Scene.Clock.DeltaTime;
        var length = clip.Length;
        if (Time < length)
            return;
        if (loop && length > 0f)
        {
            Time %= length;
        }
        else
        {
            IsPlaying = false;
            Time = 0f;
            voice?.Stop();
        }
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Stop();

    /// <inheritdoc/>
    protected override void OnDestroyed()
    {
        voice?.Dispose();
        voice = null;
    }

    private IAudioVoice? Voice()
    {
        if (voice is null && clip is not null && AttachedObject is not null)
        {
            voice = Scene.Audio.Device.CreateVoice(clip);
            ApplyVolume();
            voice.Loop = loop;
        }
        return voice;
    }

    private void ApplyVolume()
    {
        if (voice is null)
            return;
        var mixer = Scene.Audio;
        appliedChannelChanges = mixer.ChannelChanges;
        voice.Volume = volume * mixer.GetChannelVolume(channel);
    }
}
