using Deepcast.Engine;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// Sound through Raylib's audio device: each clip is uploaded once as a sound and every voice plays an alias
/// of it, so several players of one clip sound independently. <see cref="TryOpen"/> gives none on a machine
/// without a sound card; the game then plays on the silent device.
/// </summary>
internal sealed class RaylibAudioDevice : IAudioDevice, IDisposable
{
    readonly Dictionary<int, Sound> sounds = [];
    readonly List<Voice> voices = [];
    float masterVolume = 1f;

    RaylibAudioDevice()
    {
    }

    /// <summary>Opens the default sound output; none when there is none.</summary>
    public static RaylibAudioDevice? TryOpen()
    {
        AlsaMessages.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
            return null;
        return new RaylibAudioDevice();
    }

    public bool IsAvailable => true;

    public float MasterVolume
    {
        get => masterVolume;
        set
        {
            masterVolume = value;
            Raylib.SetMasterVolume(value);
        }
    }

    public IAudioVoice CreateVoice(AudioClip clip)
    {
        var voice = new Voice(this, Raylib.LoadSoundAlias(Source(clip)));
        voices.Add(voice);
        return voice;
    }

    unsafe Sound Source(AudioClip clip)
    {
        if (sounds.TryGetValue(clip.Id, out var sound))
            return sound;
        fixed (short* samples = clip.Samples)
        {
            var wave = new Wave
            {
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = (uint)clip.Channels,
                Data = samples,
            };
            sound = Raylib.LoadSoundFromWave(wave);
        }
        sounds[clip.Id] = sound;
        return sound;
    }

    public void Dispose()
    {
        foreach (var voice in voices.ToArray())
            voice.Dispose();
        foreach (var sound in sounds.Values)
            Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    sealed class Voice(RaylibAudioDevice device, Sound alias) : IAudioVoice
    {
        bool disposed;

        public float Volume
        {
            set
            {
                if (!disposed)
                    Raylib.SetSoundVolume(alias, value);
            }
        }

        public void Play()
        {
            if (!disposed)
                Raylib.PlaySound(alias);
        }

        public void Pause()
        {
            if (!disposed)
                Raylib.PauseSound(alias);
        }

        public void Resume()
        {
            if (!disposed)
                Raylib.ResumeSound(alias);
        }

        public void Stop()
        {
            if (!disposed)
                Raylib.StopSound(alias);
        }

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            Raylib.UnloadSoundAlias(alias);
            device.voices.Remove(this);
        }
    }
}
