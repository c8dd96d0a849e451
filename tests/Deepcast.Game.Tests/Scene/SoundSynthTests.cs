/*
 * Checks the clips SoundSynth generates by measuring their samples: length, peak and loudness for
 * each named clip, and the seam between end and start for the looping music.
 */
using Deepcast.Game.Scene.Sound;

namespace Deepcast.Game.Tests.Scene;

public class SoundSynthTests
{
    public static TheoryData<string, float, float> Clips => new()
    {
        { "Music", 8f, 40f },
        { "Splash", 0.3f, 1.5f },
        { "Catch", 0.1f, 0.6f },
        { "DisplayFish", 0.1f, 0.6f },
        { "Coins", 0.3f, 1.5f },
        { "Bubbles", 0.5f, 2f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void ClipsAreAudibleWithoutClippingAndOfTheirLength(string name, float minSeconds, float maxSeconds)
    {
        var clip = Make(name);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Seconds, minSeconds, maxSeconds);
        var peak = clip.Samples.Max(s => Math.Abs((int)s));
        // 32767 / 3 is 10922, so the loudest sample must lie between 10922 and 32766. The cast to
        // int above matters because Math.Abs of the lowest short throws.
        Assert.InRange(peak, short.MaxValue / 3, short.MaxValue - 1);
        var rms = Math.Sqrt(clip.Samples.Average(s => (double)s * s));
        Assert.True(rms > 300, $"{name} is nearly silent (rms {rms:0})");
    }

    [Fact]
    public void MusicLoopsWithoutAClick()
    {
        var samples = SoundSynth.MusicLoop().Samples;
        // The step from the last sample back to the first is no bigger than an ordinary step inside the tune.
        var largestStep = 0;
        for (var i = 1; i < samples.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(samples[i] - samples[i - 1]));
        }

        // With a largest inner step of 2000 the seam may be 2000 / 4 + 200 = 700.
        Assert.True(Math.Abs(samples[0] - samples[^1]) <= largestStep / 4 + 200);
    }

    /// <summary>
    /// An unlisted name falls through to Bubbles, and the assertion on the clip's name then catches
    /// it.
    /// </summary>
    private static PcmClip Make(string name) => name switch
    {
        "Music" => SoundSynth.MusicLoop(),
        "Splash" => SoundSynth.Splash(),
        "Catch" => SoundSynth.Catch(),
        "DisplayFish" => SoundSynth.DisplayPing(),
        "Coins" => SoundSynth.Coins(),
        _ => SoundSynth.Bubbles(),
    };
}
