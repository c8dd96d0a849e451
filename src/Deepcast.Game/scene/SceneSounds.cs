/*
 * Pairs each sound name with a synthesis function and its playback settings, runs those functions
 * in parallel, then wraps the finished samples as engine clips one by one on the calling thread.
 */
using Deepcast.Engine.Audio;
using Deepcast.Game.Scene.Sound;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Scene;

/// <summary>The sound table of the scene: every clip synthesized at start with the way it is played.</summary>
public static class SceneSounds
{
    /// <summary>Synthesizes the clips and returns the rows in <see cref="SoundName"/> order.</summary>
    public static IReadOnlyList<Ui.Sound> Build()
    {
        (SoundName Name, Func<PcmClip> Make, bool Loop, float Fade, SoundType Type, float Volume)[] rows =
        [
            (SoundName.Music, () => SoundSynth.MusicLoop(), true, 2f, SoundType.Music, 0.35f),
            (SoundName.StartDive, SoundSynth.Splash, false, 0f, SoundType.Sound, 0.8f),
            (SoundName.DisplayFish, SoundSynth.DisplayPing, false, 0f, SoundType.Sound, 0.6f),
            (SoundName.CatchFish, SoundSynth.Catch, false, 0f, SoundType.Sound, 0.6f),
            (SoundName.CollectFishes, SoundSynth.Coins, false, 0f, SoundType.Sound, 0.7f),
            (SoundName.Bubbles, SoundSynth.Bubbles, false, 0.1f, SoundType.Sound, 0.45f),
        ];
        var clips = new PcmClip[rows.Length];
        // Blocks until each clip is made, so the loop below finds no empty slot. Each pass writes
        // only its own index, which needs no lock and keeps row order whichever clip finishes
        // first.
        Parallel.For(0, rows.Length, i => clips[i] = rows[i].Make());
        var sounds = new Ui.Sound[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            var clip = new AudioClip(clips[i].Name, clips[i].Samples, clips[i].SampleRate);
            // The fourth argument is 0 for every row; Fade goes fifth, so Music passes 0 then 2,
            // and Bubbles 0 then 0.1.
            sounds[i] = new Ui.Sound(rows[i].Name, clip, rows[i].Loop, 0f, rows[i].Fade, rows[i].Type, rows[i].Volume);
        }

        return sounds;
    }
}
