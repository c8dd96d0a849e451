namespace Deepcast.Game.Scene.Sound;

/// <summary>
/// The game's sounds, synthesized at start: a calm looping tune, the splash of the lure, the blip of a hooked
/// fish, the ping of a catch card, the coins of a collection and rising bubbles. Each generator is a pure
/// function of its parameters, so the same build always sounds the same.
/// </summary>
public static class SoundSynth
{
    /// <summary>The sample rate of every clip; plenty for these small sounds and light on memory.</summary>
    public const int SampleRate = 22050;

    /// <summary>
    /// A loop of <paramref name="bars"/> bars in a major pentatonic: soft plucked melody over a round bass.
    /// The last sample leads back into the first, so the loop has no click.
    /// </summary>
    public static PcmClip MusicLoop(int bars = 4, float tempo = 96f)
    {
        var beat = 60f / tempo;
        var length = (int)(bars * 4 * beat * SampleRate);
        var mix = new float[length];
        // Scale degrees of C major pentatonic over two octaves; the tune walks it gently.
        float[] scale = [261.63f, 293.66f, 329.63f, 392.00f, 440.00f, 523.25f, 587.33f, 659.25f];
        int[] melody = [4, 2, 3, 5, 4, 2, 1, 0, 2, 3, 4, 6, 5, 4, 2, 3];
        float[] bass = [130.81f, 110.00f, 87.31f, 98.00f];
        var eighth = beat / 2f;
        for (var bar = 0; bar < bars; bar++)
        {
            var chord = bass[bar % bass.Length];
            AddNote(mix, bar * 4 * beat, 4 * beat * 0.95f, chord, 0.20f, Waveform.Sine, 0.02f, 1.4f);
            AddNote(mix, bar * 4 * beat, 4 * beat * 0.95f, chord * 1.5f, 0.06f, Waveform.Sine, 0.05f, 2f);
            for (var n = 0; n < 8; n++)
            {
                // Every other eighth rests, with a few pick-ups, so the melody breathes.
                var index = (bar * 8 + n) % (melody.Length * 2);
                if (n % 2 == 1 && index % 5 != 0)
                {
                    continue;
                }

                var note = scale[melody[index / 2 % melody.Length]];
                AddNote(mix, bar * 4 * beat + n * eighth, eighth * 1.8f, note, 0.16f, Waveform.Triangle, 0.005f, 5f);
            }
        }

        return new PcmClip("Music", SampleRate, ToSamples(mix, 0.8f));
    }

    /// <summary>The lure hitting the water: a burst of filtered noise with a falling body and a quick decay.</summary>
    public static PcmClip Splash()
    {
        var length = (int)(0.7f * SampleRate);
        var mix = new float[length];
        var noise = new Noise(11);
        float low = 0f, band = 0f;
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)SampleRate;
            var cutoff = 0.35f * MathF.Exp(-t * 4f) + 0.03f;
            var raw = noise.Next();
            // A state-variable filter sweeping down gives the "shhh-oop" of water closing over the lure.
            low += cutoff * band;
            var high = raw - low - 0.6f * band;
            band += cutoff * high;
            var envelope = MathF.Min(1f, t / 0.01f) * MathF.Exp(-t * 6f);
            var plop = MathF.Sin(MathF.Tau * (420f - 300f * MathF.Min(1f, t / 0.12f)) * t) * MathF.Exp(-t * 18f);
            mix[i] = (band * 0.9f + plop * 0.5f) * envelope;
        }

        return new PcmClip("Splash", SampleRate, ToSamples(mix, 0.9f));
    }

    /// <summary>A hooked fish: two quick rising blips.</summary>
    public static PcmClip Catch()
    {
        var mix = new float[(int)(0.28f * SampleRate)];
        AddSweep(mix, 0f, 0.11f, 520f, 880f, 0.5f, Waveform.Square);
        AddSweep(mix, 0.12f, 0.14f, 700f, 1320f, 0.45f, Waveform.Square);
        return new PcmClip("Catch", SampleRate, ToSamples(mix, 0.7f));
    }

    /// <summary>A catch card flying out: a soft bell-like ping.</summary>
    public static PcmClip DisplayPing()
    {
        var mix = new float[(int)(0.35f * SampleRate)];
        AddNote(mix, 0f, 0.34f, 1046.5f, 0.5f, Waveform.Sine, 0.002f, 12f);
        AddNote(mix, 0f, 0.34f, 2093f, 0.15f, Waveform.Sine, 0.002f, 18f);
        return new PcmClip("DisplayFish", SampleRate, ToSamples(mix, 0.7f));
    }

    /// <summary>Coins poured into the purse: a run of bright metallic pings at irregular spacing.</summary>
    public static PcmClip Coins()
    {
        var mix = new float[(int)(0.9f * SampleRate)];
        var noise = new Noise(5);
        var t = 0f;
        for (var i = 0; i < 7; i++)
        {
            var pitch = 1800f + 500f * (noise.Next() + 1f);
            AddNote(mix, t, 0.25f, pitch, 0.35f, Waveform.Sine, 0.001f, 20f);
            AddNote(mix, t, 0.25f, pitch * 2.76f, 0.12f, Waveform.Sine, 0.001f, 30f);
            t += 0.07f + 0.04f * (noise.Next() + 1f);
        }

        return new PcmClip("Coins", SampleRate, ToSamples(mix, 0.8f));
    }

    /// <summary>Bubbles rising: short sine chirps whose pitch climbs as each bubble pops free.</summary>
    public static PcmClip Bubbles()
    {
        var mix = new float[(int)(1.2f * SampleRate)];
        var noise = new Noise(23);
        for (var i = 0; i < 9; i++)
        {
            var start = i * 0.12f + 0.03f * (noise.Next() + 1f);
            var basePitch = 300f + 250f * (noise.Next() + 1f);
            AddSweep(mix, start, 0.07f, basePitch, basePitch * 2.2f, 0.4f, Waveform.Sine);
        }

        return new PcmClip("Bubbles", SampleRate, ToSamples(mix, 0.6f));
    }

    private enum Waveform
    {
        Sine,
        Triangle,
        Square,
    }

    private static void AddNote(float[] mix, float start, float duration, float frequency, float gain, Waveform wave, float attack, float decay)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        for (var i = 0; i < count && first + i < mix.Length; i++)
        {
            var t = i / (float)SampleRate;
            var envelope = MathF.Min(1f, t / attack) * MathF.Exp(-t * decay) * MathF.Min(1f, (count - i) / (0.01f * SampleRate));
            mix[first + i] += gain * envelope * Oscillate(wave, frequency * t);
        }
    }

    private static void AddSweep(float[] mix, float start, float duration, float from, float to, float gain, Waveform wave)
    {
        var first = (int)(start * SampleRate);
        var count = (int)(duration * SampleRate);
        var phase = 0f;
        for (var i = 0; i < count && first + i < mix.Length; i++)
        {
            var f = i / (float)count;
            phase += (from + (to - from) * f) / SampleRate;
            var envelope = MathF.Sin(MathF.PI * f);
            mix[first + i] += gain * envelope * Oscillate(wave, phase);
        }
    }

    private static float Oscillate(Waveform wave, float cycles)
    {
        var p = cycles - MathF.Floor(cycles);
        return wave switch
        {
            Waveform.Sine => MathF.Sin(MathF.Tau * p),
            Waveform.Triangle => 4f * MathF.Abs(p - 0.5f) - 1f,
            // A softened square: less harsh than a hard edge.
            _ => MathF.Tanh(MathF.Sin(MathF.Tau * p) * 3f) * 0.6f,
        };
    }

    /// <summary>Scales the mix so that its loudest sample reaches <paramref name="peak"/> of full scale.</summary>
    private static short[] ToSamples(float[] mix, float peak)
    {
        var max = 1e-6f;
        foreach (var v in mix)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        var scale = peak * short.MaxValue / max;
        var samples = new short[mix.Length];
        for (var i = 0; i < mix.Length; i++)
        {
            samples[i] = (short)Math.Clamp((int)(mix[i] * scale), short.MinValue, short.MaxValue);
        }

        return samples;
    }

    /// <summary>A tiny seeded noise source so the clips do not depend on the game's random draws.</summary>
    private struct Noise(uint seed)
    {
        private uint state = seed * 2654435761u + 1u;

        /// <summary>The next value, uniform in [-1, 1).</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / 2147483648f - 1f;
        }
    }
}
