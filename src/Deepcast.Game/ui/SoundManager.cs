using Deepcast.Engine.Audio;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Tweens;
using Deepcast.Game.Core;

namespace Deepcast.Game.Ui;

/// <summary>
/// Plays the game's music and sound effects by name from its table of sounds, with one audio player per
/// distinct clip on its own object, and keeps the music and sound switches in the store, with a volume for the
/// music and one for the effects (the mixer's two channels) beside them.
/// </summary>
public sealed class SoundManager : Singleton<SoundManager>
{
    /// <summary>Store key of the music switch: 1 on, 0 off; absent means on.</summary>
    public const string MusicKey = "music";

    /// <summary>Store key of the sound switch: 1 on, 0 off; absent means on.</summary>
    public const string SoundKey = "sound";

    // The rows' names as text, made once: an enum's ToString makes a new string on every call.
    private static readonly Dictionary<SoundName, string> NameTexts = Enum.GetValues<SoundName>().ToDictionary(n => n, n => n.ToString());

    /// <summary>Store key of the music's volume, in per cent (0 to 100); absent means 100.</summary>
    public const string MusicVolumeKey = "musicVolume";

    /// <summary>Store key of the sound effects' volume, in per cent (0 to 100); absent means 100.</summary>
    public const string EffectsVolumeKey = "soundVolume";

    /// <summary>The mixer channel of the music rows.</summary>
    public const int MusicChannel = 0;

    /// <summary>The mixer channel of the sound effect rows.</summary>
    public const int EffectsChannel = 1;

    private readonly List<AudioPlayer> players = [];

    private bool held;

    // Per player, the row it last started, for the fade up to its volume.
    private readonly Dictionary<AudioPlayer, Voice> voices = [];

    /// <summary>The ordered table of sounds (scene value).</summary>
    public IReadOnlyList<Sound> sounds = [];

    /// <summary>Plays the first row named <paramref name="name"/> (exact letter case); nothing when no row has it.</summary>
    public void Play(string name)
    {
        var row = Find(name);
        if (row is null)
        {
            return;
        }

        var player = PlayerOf(row.clip) ?? AddPlayer();
        player.Clip = row.clip;
        player.Loop = row.loop;
        player.Channel = row.type == SoundType.Music ? MusicChannel : EffectsChannel;
        if (!voices.TryGetValue(player, out var voice))
        {
            voices[player] = voice = new Voice(player);
        }

        voice.Row = row;
        voice.StopFade();
        voice.Fade = VolumeTo(player, 0f, 0f).OnComplete(voice, static v => v.FadeIn());
        if (row.type == SoundType.Sound || Scene.Store.GetInt(MusicKey, 1) >= 1)
        {
            player.Play();
        }
    }

    /// <summary>Pauses the player of the first row named <paramref name="name"/>, if it exists.</summary>
    public void Pause(string name)
    {
        if (Find(name) is { } row && PlayerOf(row.clip) is { } player)
        {
            player.Pause();
        }
    }

    /// <summary>Lets the player of the first row named <paramref name="name"/> go on where <see cref="Pause"/> held it; one that was not paused stays as it is.</summary>
    public void Resume(string name)
    {
        if (Find(name) is { } row && PlayerOf(row.clip) is { } player)
        {
            player.Resume();
        }
    }

    /// <summary>Switches all audio on or off and stores the choice.</summary>
    public void PlaySound(bool active)
    {
        Scene.Store.SetInt(SoundKey, active ? 1 : 0);
        Scene.Audio.MasterVolume = active ? 1f : 0f;
    }

    /// <summary>Switches music on (restarting it at its volume) or off (silent, still running) and stores the choice.</summary>
    public void PlayMusic(bool active)
    {
        Scene.Store.SetInt(MusicKey, active ? 1 : 0);
        foreach (var row in sounds)
        {
            if (row.type != SoundType.Music)
            {
                continue;
            }

            foreach (var player in players)
            {
                if (ReferenceEquals(player.Clip, row.clip))
                {
                    // A fade-in still running would carry the volume on past the switch.
                    if (voices.TryGetValue(player, out var voice))
                    {
                        voice.StopFade();
                    }

                    player.Volume = active ? row.volume : 0f;
                    if (active)
                    {
                        player.Play();
                    }
                }
            }
        }
    }

    /// <summary>The music's volume, 0 to 1, as kept in the store; the rows' own volumes are heard times this.</summary>
    public float MusicVolume => StoredVolume(MusicVolumeKey);

    /// <summary>The sound effects' volume, 0 to 1, as kept in the store.</summary>
    public float EffectsVolume => StoredVolume(EffectsVolumeKey);

    /// <summary>Sets and keeps the music's volume (0 to 1, kept in whole per cent); the switches are left as they are.</summary>
    public void SetMusicVolume(float volume) => StoreVolume(MusicVolumeKey, volume);

    /// <summary>Sets and keeps the sound effects' volume (0 to 1, kept in whole per cent).</summary>
    public void SetEffectsVolume(float volume) => StoreVolume(EffectsVolumeKey, volume);

    /// <summary>
    /// Keeps the music and the effects quiet while <paramref name="quiet"/> (a paused game); they play on
    /// silently, so the music goes on where it is when they are heard again.
    /// </summary>
    public void Hold(bool quiet)
    {
        held = quiet;
        ApplyChannels();
    }

    /// <summary>Removes every audio player from the manager's object.</summary>
    public void ClearAudioSources()
    {
        foreach (var player in SceneObject.GetComponents<AudioPlayer>())
        {
            Scene.Destroy(player);
        }

        players.Clear();
        voices.Clear();
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame() => ClearAudioSources();

    /// <inheritdoc/>
    protected override void OnApplicationQuit() => ClearAudioSources();

    /// <inheritdoc/>
    protected override void OnRegistered() => ApplyChannels();

    private float StoredVolume(string key) => Math.Clamp(Scene.Store.GetInt(key, 100), 0, 100) / 100f;

    private void StoreVolume(string key, float volume)
    {
        var percent = float.IsNaN(volume) ? 0 : (int)MathF.Round(Math.Clamp(volume, 0f, 1f) * 100f);
        Scene.Store.SetInt(key, percent);
        ApplyChannels();
    }

    private void ApplyChannels()
    {
        var level = held ? 0f : 1f;
        Scene.Audio.SetChannelVolume(MusicChannel, level * MusicVolume);
        Scene.Audio.SetChannelVolume(EffectsChannel, level * EffectsVolume);
    }

    private Sound? Find(string name)
    {
        // Indexed: a foreach over the read-only table would box its enumerator on every sound played.
        for (var i = 0; i < sounds.Count; i++)
        {
            var rowName = NameTexts.TryGetValue(sounds[i].name, out var text) ? text : sounds[i].name.ToString();
            if (string.Equals(rowName, name, StringComparison.Ordinal))
            {
                return sounds[i];
            }
        }

        return null;
    }

    private AudioPlayer? PlayerOf(AudioClip clip)
    {
        foreach (var player in players)
        {
            if (ReferenceEquals(player.Clip, clip))
            {
                return player;
            }
        }

        return null;
    }

    private AudioPlayer AddPlayer()
    {
        var player = SceneObject.AddComponent<AudioPlayer>();
        players.Add(player);
        return player;
    }

    private static Tween VolumeTo(AudioPlayer player, float volume, float duration) =>
        player.Scene.Tweens.To(player, static p => p.Volume, static (p, v) => p.Volume = v, volume, duration);

    /// <summary>A player and the row it last started, for the fade from silence up to the row's volume.</summary>
    private sealed class Voice(AudioPlayer player)
    {
        public Sound? Row { get; set; }

        // The running step of the fade: the jump to silence, then the rise to the row's volume.
        public Tween Fade { get; set; }

        public void FadeIn() => Fade = VolumeTo(player, Row!.volume, Row.fade);

        public void StopFade() => Fade.Kill();
    }
}
