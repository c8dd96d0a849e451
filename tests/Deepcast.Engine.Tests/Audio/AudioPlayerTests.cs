/*
 * Checks AudioPlayer and the scene's audio mixer against a fake device, so the tests need no sound
 * hardware. A fixture connects that device to a scene, adds a player with a one-second clip and
 * steps time in frames of 0.25 s, so four frames play the clip once. The device and its voices
 * write their commands to one shared list, while volumes go to a list per voice. Tests drive the
 * player, run frames, then compare its state with those records.
 */
using Deepcast.Engine.Audio;
using Deepcast.Engine.Tests.Support;

namespace Deepcast.Engine.Tests.Audio;

public sealed class AudioPlayerTests
{
    /// <summary>A second-long clip at 10 samples a second, and a device that writes down what it is told.</summary>
    private sealed class Fixture
    {
        /// <summary>
        /// Property initializers run before this body, so Device and Clip already exist when they
        /// are used here. The frame at the end runs before a test calls Play, so it adds nothing to
        /// the play time the tests count.
        /// </summary>
        public Fixture()
        {
            Test = new TestScene(frameSeconds: 0.25f);
            Test.Scene.Audio.Device = Device;
            Player = Test.Scene.CreateObject("speaker").AddComponent<AudioPlayer>(p => p.Clip = Clip);
            Test.Scene.RunFrame();
        }

        public TestScene Test { get; }

        public AudioClip Clip { get; } = new("beep", new short[10], 10);

        public RecordingDevice Device { get; } = new();

        public AudioPlayer Player { get; }

        public void Frames(int count) => Test.Scene.RunFrames(count);
    }

    [Fact]
    public void A_clip_that_does_not_loop_stops_by_itself_at_its_end()
    {
        var f = new Fixture();

        f.Player.Play();
        f.Frames(3);
        Assert.True(f.Player.IsPlaying);
        Assert.Equal(0.75f, f.Player.Time, 4);
        // The fourth frame brings the time to 4 × 0.25 = 1 s, the clip's length, and the player
        // itself sends the stop.
        f.Frames(1);

        Assert.False(f.Player.IsPlaying);
        Assert.Equal(["create beep", "play", "stop"], f.Device.Calls);
    }

    [Fact]
    public void A_looping_clip_starts_over_and_keeps_playing()
    {
        var f = new Fixture();
        f.Player.Loop = true;

        f.Player.Play();
        // Five frames are 1.25 s, one full pass of the clip and 0.25 s of the next.
        f.Frames(5);

        Assert.True(f.Player.IsPlaying);
        Assert.Equal(0.25f, f.Player.Time, 4);
        // The device loops the voice itself; the player only keeps the position.
        Assert.Equal(["create beep", "loop True", "play"], f.Device.Calls);
    }

    [Fact]
    public void Pause_holds_the_position_and_resume_goes_on_from_it()
    {
        var f = new Fixture();
        f.Player.Play();
        f.Frames(2);

        f.Player.Pause();
        // Ten frames are 2.5 s, well past the clip's end, so a pause that let time run on would
        // show in the position.
        f.Frames(10);
        Assert.False(f.Player.IsPlaying);
        Assert.Equal(0.5f, f.Player.Time, 4);
        f.Player.Resume();
        f.Frames(1);

        Assert.True(f.Player.IsPlaying);
        Assert.Equal(0.75f, f.Player.Time, 4);
        Assert.Equal(["create beep", "play", "pause", "resume"], f.Device.Calls);
    }

    [Fact]
    public void Playing_again_restarts_from_the_beginning_and_stop_rewinds()
    {
        var f = new Fixture();
        f.Player.Play();
        f.Frames(2);

        f.Player.Play();
        Assert.Equal(0f, f.Player.Time);
        f.Player.Stop();

        Assert.False(f.Player.IsPlaying);
        // The second play reuses the voice: there is one create, and no stop between the two
        // plays.
        Assert.Equal(["create beep", "play", "play", "stop"], f.Device.Calls);
    }

    [Fact]
    public void A_player_stops_when_its_object_becomes_inactive()
    {
        var f = new Fixture();
        f.Player.Play();

        f.Player.SceneObject.SetActive(false);

        Assert.False(f.Player.IsPlaying);
        Assert.Equal("stop", f.Device.Calls[^1]);
    }

    [Fact]
    public void Volumes_are_clamped_and_reach_the_device()
    {
        var f = new Fixture();
        var mixer = f.Test.Scene.Audio;

        // Set before Play, so the first volume the voice receives must already be clamped from 1.5
        // to 1.
        f.Player.Volume = 1.5f;
        f.Player.Play();
        f.Player.Volume = 0.25f;
        mixer.MasterVolume = -2f;

        Assert.Equal(1f, f.Device.Voices[0].Volumes[0]);
        Assert.Equal(0.25f, f.Device.Voices[0].Volumes[^1]);
        Assert.Equal(0f, f.Device.MasterVolume);
        Assert.Equal(0f, mixer.MasterVolume);
    }

    /// <summary>
    /// A channel change reaches the voice when a frame runs, but a change of the player's own
    /// volume is sent at once, already multiplied by the channel: 0.2 × 0.5 = 0.1.
    /// </summary>
    [Fact]
    public void A_player_is_heard_at_its_volume_times_its_channels_and_follows_a_channel_change_by_the_end_of_the_frame()
    {
        var f = new Fixture();
        var mixer = f.Test.Scene.Audio;
        var other = f.Test.Scene.CreateObject("other").AddComponent<AudioPlayer>(p => p.Clip = f.Clip);
        f.Player.Channel = 1;
        f.Player.Volume = 0.8f;
        f.Player.Play();
        // Played second, so its voice is Voices[1]. It stays off channel 1 and must keep its
        // volume of 1.
        other.Play();

        mixer.SetChannelVolume(1, 0.5f);
        Assert.Equal(0.8f, f.Device.Voices[0].Volumes[^1]);
        f.Frames(1);

        Assert.Equal(0.4f, f.Device.Voices[0].Volumes[^1], 4);
        Assert.Equal(1f, f.Device.Voices[1].Volumes[^1]);
        f.Player.Volume = 0.2f;
        Assert.Equal(0.1f, f.Device.Voices[0].Volumes[^1], 4);
        // Clamped to 1, so the voice ends up at the player's own 0.2.
        mixer.SetChannelVolume(1, 7f);
        f.Frames(1);
        Assert.Equal(0.2f, f.Device.Voices[0].Volumes[^1], 4);
        // Channels count from zero, so ChannelCount is the first index out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => f.Player.Channel = AudioMixer.ChannelCount);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_a_new_clip_stops_the_old_one()
    {
        var f = new Fixture();
        f.Player.Play();

        // Changing the clip stops playback without a frame having to run.
        f.Player.Clip = new AudioClip("other", new short[4], 4);
        Assert.False(f.Player.IsPlaying);
        f.Player.Clip = null;
        f.Player.Play();

        Assert.False(f.Player.IsPlaying);
        Assert.True(f.Device.Voices[0].Disposed);
    }

    [Fact]
    public void A_clip_knows_its_length_and_refuses_bad_shapes()
    {
        // Length counts samples per channel: 8 / 2 channels / 2 a second = 2 s.
        Assert.Equal(2f, new AudioClip("stereo", new short[8], 2, channels: 2).Length);
        // Three samples can't be shared evenly between two channels. ThrowsAny also accepts types
        // derived from ArgumentException.
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("odd", new short[3], 10, channels: 2));
        Assert.ThrowsAny<ArgumentException>(() => new AudioClip("rate", new short[3], 0));
        Assert.False(new SilentAudioDevice().IsAvailable);
    }

    private sealed class RecordingDevice : IAudioDevice
    {
        public List<string> Calls { get; } = [];

        public List<RecordingVoice> Voices { get; } = [];

        public bool IsAvailable => true;

        /// <summary>
        /// Stores what it is given, so any clamping a test sees was done before the value got here.
        /// </summary>
        public float MasterVolume { get; set; } = 1f;

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            Calls.Add($"create {clip.Name}");
            // The voice gets the device's own list, which keeps creation and playback in one
            // sequence.
            var voice = new RecordingVoice(Calls);
            Voices.Add(voice);
            return voice;
        }
    }

    private sealed class RecordingVoice(List<string> calls) : IAudioVoice
    {
        public List<float> Volumes { get; } = [];

        public bool Disposed { get; private set; }

        /// <summary>
        /// Kept out of the call list, so volume updates don't disturb the exact sequences the tests
        /// compare.
        /// </summary>
        public float Volume { set => Volumes.Add(value); }

        /// <summary>
        /// Only switching looping on is written down; a player that sets false leaves no entry.
        /// </summary>
        public bool Loop { set { if (value) calls.Add($"loop {value}"); } }

        public void Play() => calls.Add("play");

        public void Pause() => calls.Add("pause");

        public void Resume() => calls.Add("resume");

        public void Stop() => calls.Add("stop");

        public void Dispose() => Disposed = true;
    }
}
