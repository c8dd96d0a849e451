namespace Deepcast.Engine.Audio;

/// <summary>
/// A recording made by code: signed 16-bit PCM samples, the channels interleaved, at a sample rate. Hosts
/// upload it once and cache it by <see cref="Id"/>.
/// </summary>
public sealed class AudioClip
{
    private static int lastId;

    /// <summary>Wraps <paramref name="samples"/> (interleaved when <paramref name="channels"/> is 2).</summary>
    public AudioClip(string name, short[] samples, int sampleRate, int channels = 1)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "A sample rate must be above 0.");
        if (channels is not (1 or 2))
            throw new ArgumentOutOfRangeException(nameof(channels), channels, "A clip has one or two channels.");
        if (samples.Length % channels != 0)
            throw new ArgumentException($"{samples.Length} samples do not split into {channels} channels.", nameof(samples));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Channels = channels;
        Id = Interlocked.Increment(ref lastId);
    }

    /// <summary>A name for logs and tests.</summary>
    public string Name { get; }

    /// <summary>Unique among the clips of the process.</summary>
    public int Id { get; }

    /// <summary>The samples, channels interleaved.</summary>
    public short[] Samples { get; }

    /// <summary>Samples per second and channel.</summary>
    public int SampleRate { get; }

    /// <summary>1 (mono) or 2 (stereo).</summary>
    public int Channels { get; }

    /// <summary>Sample frames (one sample per channel).</summary>
    public int FrameCount => Samples.Length / Channels;

    /// <summary>Length in seconds.</summary>
    public float Length => FrameCount / (float)SampleRate;

    /// <inheritdoc/>
    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
