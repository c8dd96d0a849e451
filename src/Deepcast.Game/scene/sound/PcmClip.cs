namespace Deepcast.Game.Scene.Sound;

/// <summary>A synthesized recording: mono 16-bit samples at a sample rate, ready to wrap in an engine audio clip.</summary>
public sealed record PcmClip(string Name, int SampleRate, short[] Samples)
{
    /// <summary>Length in seconds.</summary>
    public float Seconds => Samples.Length / (float)SampleRate;
}
