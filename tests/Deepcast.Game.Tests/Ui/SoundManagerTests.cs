/*
 * Tests SoundManager on a bare scene with a manual clock and an in-memory store, without the rest
 * of the game. Manager creates the component with its sound rows and runs the first frame, Play
 * makes or reuses an AudioPlayer on the same object, and Player finds that one by its clip. The
 * store is shared between test and manager: switches are preset or read back through it. The
 * constructor enters the scene for code outside the frames, and Dispose leaves it.
 */
using Deepcast.Engine.Audio;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Tests.Ui;

public sealed class SoundManagerTests : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    private readonly ManualClock clock = new();
    /// <summary>
    /// Kept as a field so that a test can write a switch before the manager exists and read
    /// afterwards what the manager stored.
    /// </summary>
    private readonly MemoryKeyValueStore store = new();
    private readonly Engine.Scenes.Scene scene;
    /// <summary>
    /// The samples are all zero because nothing here listens to them; the clips serve as
    /// identities, compared by reference.
    /// </summary>
    private readonly AudioClip music = new("music", new short[22050 * 4], 22050);
    private readonly AudioClip splash = new("splash", new short[22050], 22050);

    public SoundManagerTests()
    {
        scene = new Engine.Scenes.Scene(clock, new RandomSource(1), new Log(), store);
        current = scene.EnterAcrossAwaits();
    }

    private SoundManager Manager(params Sound[] rows)
    {
        // The rows are assigned in the callback, before the first frame. That frame must be over
        // before Play, because it removes the audio players it finds on the object.
        var manager = scene.CreateObject("Sound").AddComponent<SoundManager>(s => s.sounds = rows);
        scene.RunFrame();
        return manager;
    }

    /// <summary>
    /// A looping row with a target volume of 0.5, which is the value the tests expect once the
    /// fade, whose length is passed in, has ended.
    /// </summary>
    private Sound MusicRow(float fade = 1f) => new(SoundName.Music, music, true, 0f, fade, SoundType.Music, 0.5f);

    /// <summary>
    /// Fails on no match and on more than one, so a call also proves that the clip has a single
    /// player.
    /// </summary>
    private static AudioPlayer Player(SoundManager manager, AudioClip clip) =>
        Assert.Single(manager.SceneObject.GetComponents<AudioPlayer>(), p => ReferenceEquals(p.Clip, clip));

    [Fact]
    public void WithNothingStoredMusicStartsAndFadesIn()
    {
        var manager = Manager(MusicRow(fade: 1f));
        manager.Play("Music");
        var player = Player(manager, music);
        Assert.True(player.IsPlaying);
        Assert.True(player.Loop);
        // Partway through the fade the volume must be above its start and still below 0.5; forty
        // frames later it must have arrived.
        scene.RunFrames(31);
        Assert.InRange(player.Volume, 0.2f, 0.49f);
        scene.RunFrames(40);
        Assert.Equal(0.5f, player.Volume, 3);
    }

    [Fact]
    public void MusicSwitchedOffIsPreparedButNotStartedUntilSwitchedOn()
    {
        store.SetInt(SoundManager.MusicKey, 0);
        var manager = Manager(MusicRow());
        manager.Play("Music");
        var player = Player(manager, music);
        Assert.False(player.IsPlaying);
        manager.PlayMusic(true);
        Assert.True(player.IsPlaying);
        // Switching on sets the full 0.5 at once, with no frame run and no fade.
        Assert.Equal(0.5f, player.Volume);
        Assert.Equal(1, store.GetInt(SoundManager.MusicKey));
    }

    [Fact]
    public void MusicSwitchedOffKeepsPlayingSilently()
    {
        var manager = Manager(MusicRow(fade: 0f));
        manager.Play("Music");
        scene.RunFrames(3);
        manager.PlayMusic(false);
        var player = Player(manager, music);
        // Switching off mutes and does not stop, so the track runs on and later comes back at its
        // current place.
        Assert.True(player.IsPlaying);
        Assert.Equal(0f, player.Volume);
    }

    [Theory]
    [InlineData(0, false, 0f)]
    [InlineData(1, false, 0f)]
    [InlineData(30, false, 0f)]
    [InlineData(30, true, 0.5f)]
    public void SwitchingMusicDuringItsFadeInStopsTheFade(int framesIntoFade, bool on, float volume)
    {
        var manager = Manager(MusicRow(fade: 2f));
        manager.Play("Music");
        scene.RunFrames(framesIntoFade);

        manager.PlayMusic(on);
        var player = Player(manager, music);
        // At sixty frames a second, 180 frames outlast the 2 second fade. The volume is checked in
        // every frame, so a fade still running would show as soon as it wrote a value.
        for (var frame = 0; frame < 180; frame++)
        {
            scene.RunFrame();
            Assert.Equal(volume, player.Volume);
        }

        Assert.True(player.IsPlaying);
    }

    [Theory]
    [InlineData(false, 0, 0f)]
    [InlineData(true, 1, 1f)]
    public void SoundSwitchSetsTheMasterVolumeAndIsStored(bool active, int stored, float master)
    {
        var manager = Manager(MusicRow());
        manager.PlaySound(active);
        // The default of -1 separates a key that was not written from a stored 0.
        Assert.Equal(stored, store.GetInt(SoundManager.SoundKey, -1));
        Assert.Equal(master, scene.Audio.MasterVolume);
    }

    [Fact]
    public void RowsSharingAClipShareOnePlayerAndPlayingAgainRestarts()
    {
        var manager = Manager(
            new Sound(SoundName.Bubbles, splash, false, 0f, 0f, SoundType.Sound, 1f),
            new Sound(SoundName.StartDive, splash, false, 0f, 0f, SoundType.Sound, 1f));
        manager.Play("Bubbles");
        scene.RunFrames(10);
        manager.Play("StartDive");
        var player = Player(manager, splash);
        // Ten frames had played under the first name, so a time of 0 means the second Play
        // restarted the shared player.
        Assert.Equal(0f, player.Time);
        // Paused by the other row's name: the pause reaches the clip's player, whichever row
        // started it.
        manager.Pause("Bubbles");
        Assert.False(player.IsPlaying);
    }

    [Theory]
    [InlineData("music")]
    [InlineData("MUSIC")]
    [InlineData("Splash")]
    public void NamesAreMatchedExactly(string name)
    {
        var manager = Manager(MusicRow());
        // A name that matches no row is passed over without an exception and without creating a
        // player. Letter case counts, and a clip's name is not a sound's name.
        manager.Play(name);
        manager.Pause(name);
        Assert.Empty(manager.SceneObject.GetComponents<AudioPlayer>());
    }

    [Fact]
    public void TheFirstFrameRemovesPlayersMadeBeforeIt()
    {
        var obj = scene.CreateObject("Sound");
        // Added before the manager has run a frame, so it has to be gone afterwards even though
        // the manager did not make it.
        obj.AddComponent<AudioPlayer>();
        obj.AddComponent<SoundManager>(s => s.sounds = [MusicRow()]);
        scene.RunFrames(2);
        Assert.Empty(obj.GetComponents<AudioPlayer>());
    }

    public void Dispose() => current.Dispose();
}
