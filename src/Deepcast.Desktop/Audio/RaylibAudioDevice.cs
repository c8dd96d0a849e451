using System.Runtime.InteropServices;
using Deepcast.Engine.Audio;
using Raylib_cs;

namespace Deepcast.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. A clip that plays once is uploaded once as a sound and each voice
/// plays an alias of it, so several players of one clip sound independently. A looping clip (the music)
/// plays as a stream that Raylib loops without a gap; the host calls <see cref="Update"/> every frame to keep
/// the streams fed. <see cref="TryOpen"/> gives none on a machine without a sound card; the game then plays
/// on the silent device.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<int, Sound> sounds = [];
    private readonly Dictionary<int, (nint Data, int Size)> wavs = [];
    private readonly List<Voice> voices = [];
    private float masterVolume = 1f;

    private RaylibAudioDevice()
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
        var voice = new Voice(this, clip);
        voices.Add(voice);
        return voice;
    }

    /// <summary>Feeds the playing streams; called once a frame.</summary>
    public void Update()
    {
        for (var i = 0; i < voices.Count; i++)
            voices[i].Update();
    }

    public void Dispose()
    {
        foreach (var voice in voices.ToArray())
            voice.Dispose();
        foreach (var sound in sounds.Values)
            Raylib.UnloadSound(sound);
        sounds.Clear();
        Raylib.CloseAudioDevice();
        foreach (var (data, _) in wavs.Values)
            NativeMemory.Free((void*)data);
        wavs.Clear();
    }

    private Sound SoundOf(AudioClip clip)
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

    /// <summary>A looping stream of the clip, read from a WAV image in native memory that lives as long as the device.</summary>
    private Music StreamOf(AudioClip clip)
    {
        if (!wavs.TryGetValue(clip.Id, out var wav))
        {
            wav = WavImage(clip);
            wavs[clip.Id] = wav;
        }
        var type = ".wav"u8;
        Music music;
        fixed (byte* fileType = type)
            music = Raylib.LoadMusicStreamFromMemory((sbyte*)fileType, (byte*)wav.Data, wav.Size);
        music.Looping = true;
        return music;
    }

    /// <summary>The clip as a 16-bit PCM WAV file.</summary>
    private static (nint Data, int Size) WavImage(AudioClip clip)
    {
        var dataBytes = clip.Samples.Length * 2;
        var size = 44 + dataBytes;
        var bytes = new Span<byte>(NativeMemory.Alloc((nuint)size), size);
        "RIFF"u8.CopyTo(bytes);
        BitConverter.TryWriteBytes(bytes[4..], size - 8);
        "WAVEfmt "u8.CopyTo(bytes[8..]);
        BitConverter.TryWriteBytes(bytes[16..], 16);
        BitConverter.TryWriteBytes(bytes[20..], (short)1);
        BitConverter.TryWriteBytes(bytes[22..], (short)clip.Channels);
        BitConverter.TryWriteBytes(bytes[24..], clip.SampleRate);
        BitConverter.TryWriteBytes(bytes[28..], clip.SampleRate * clip.Channels * 2);
        BitConverter.TryWriteBytes(bytes[32..], (short)(clip.Channels * 2));
        BitConverter.TryWriteBytes(bytes[34..], (short)16);
        "data"u8.CopyTo(bytes[36..]);
        BitConverter.TryWriteBytes(bytes[40..], dataBytes);
        MemoryMarshal.AsBytes(clip.Samples.AsSpan()).CopyTo(bytes[44..]);
        fixed (byte* start = bytes)
            return ((nint)start, size);
    }

    /// <summary>One player's voice: a sound alias when it plays once, a looping stream when it loops.</summary>
    private sealed class Voice(RaylibAudioDevice device, AudioClip clip) : IAudioVoice
    {
        private Sound? alias;
        private Music? stream;
        private bool loop;
        private float volume = 1f;
        private bool streaming;
        private bool disposed;

        public float Volume
        {
            set
            {
                volume = value;
                if (alias is { } a)
                    Raylib.SetSoundVolume(a, value);
                if (stream is { } s)
                    Raylib.SetMusicVolume(s, value);
            }
        }

        public bool Loop
        {
            set
            {
                if (value == loop)
                    return;
                Stop();
                loop = value;
            }
        }

        public void Play()
        {
            if (disposed)
                return;
            if (loop)
            {
                var s = stream ??= device.StreamOf(clip);
                Raylib.SetMusicVolume(s, volume);
                Raylib.StopMusicStream(s);
                Raylib.PlayMusicStream(s);
                streaming = true;
            }
            else
            {
                var a = alias ??= Raylib.LoadSoundAlias(device.SoundOf(clip));
                Raylib.SetSoundVolume(a, volume);
                Raylib.PlaySound(a);
            }
        }

        public void Pause()
        {
            if (alias is { } a)
                Raylib.PauseSound(a);
            if (stream is { } s)
                Raylib.PauseMusicStream(s);
            streaming = false;
        }

        public void Resume()
        {
            if (disposed)
                return;
            if (loop && stream is { } s)
            {
                Raylib.ResumeMusicStream(s);
                streaming = true;
            }
            else if (alias is { } a)
            {
                Raylib.ResumeSound(a);
            }
        }

        public void Stop()
        {
            if (alias is { } a)
                Raylib.StopSound(a);
            if (stream is { } s)
                Raylib.StopMusicStream(s);
            streaming = false;
        }

        public void Update()
        {
            if (streaming && stream is { } s)
                Raylib.UpdateMusicStream(s);
        }

        public void Dispose()
        {
            if (disposed)
                return;
            disposed = true;
            if (alias is { } a)
                Raylib.UnloadSoundAlias(a);
            if (stream is { } s)
                Raylib.UnloadMusicStream(s);
            alias = null;
            stream = null;
            device.voices.Remove(this);
        }
    }
}
