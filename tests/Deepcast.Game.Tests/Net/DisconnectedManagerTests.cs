/*
 * Runs the connection-lost screen's manager in a small scene with a manual clock, where every
 * frame lasts 0.05 s. The nested Screen builds the label and the manager under an inactive root,
 * and a test starts or stops the cycle by switching that root. Run steps the frames and collects
 * the label's text, while Retries gathers the frame numbers at which the manager asked for a
 * retry.
 */
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Net;

namespace Deepcast.Game.Tests.Net;

/// <summary>The connection-lost screen's cycle: the wait, the retry, the dots; hiding stops it, showing starts afresh.</summary>
public sealed class DisconnectedManagerTests
{
    private const float Frame = 0.05f;

    private sealed class Screen
    {
        public Screen(float delay)
        {
            Scene = new Engine.Scenes.Scene(new ManualClock { FrameDuration = Frame }, new RandomSource(1), new Log(new MemoryLogSink()), new MemoryKeyValueStore());
            var root = Scene.CreateObject("Screen");
            // Inactive before the manager is added, so that the cycle starts when a test shows the
            // screen and not during setup.
            root.SetActive(false);
            Label = root.CreateChild("Label").AddComponent<TextLabel>(t => t.Text = "before");
            Manager = root.AddComponent<DisconnectedManager>(d =>
            {
                d.connectText = Label;
                d.initText = "Wait";
                d.reconnectDelay = delay;
            });
            Manager.OnStartType.Add(() => Retries.Add(Scene.FrameCount));
        }

        public Engine.Scenes.Scene Scene { get; }

        public TextLabel Label { get; }

        public DisconnectedManager Manager { get; }

        public List<long> Retries { get; } = [];

        /// <summary>Runs frames for <paramref name="seconds"/> and returns the label's text on each.</summary>
        public List<string> Run(float seconds)
        {
            var texts = new List<string>();
            // Rounded because the float quotient can fall just under a whole number. A negative
            // time runs no frames: a delay of 0 asks for -0.05 s here.
            for (var i = 0; i < (int)Math.Round(seconds / Frame); i++)
            {
                Scene.RunFrame();
                texts.Add(Label.Text);
            }
            return texts;
        }
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]
    public void Each_cycle_waits_retries_once_and_shows_the_message_with_up_to_three_dots(float delay)
    {
        var screen = new Screen(delay);
        screen.Manager.SceneObject.SetActive(true);

        // One frame short of the delay, 39 frames for 2 s, so neither the text nor the retry may
        // have come yet.
        var texts = screen.Run(delay - Frame);
        Assert.All(texts, t => Assert.Equal("before", t));
        Assert.Empty(screen.Retries);

        texts = screen.Run(1.4f);
        Assert.Single(screen.Retries);
        Assert.Equal(["Wait", "Wait.", "Wait..", "Wait..."], texts.Distinct());

        // The last form stays through the next wait; a cycle lasts the delay and 1.4 s.
        Assert.All(screen.Run(delay - Frame), t => Assert.Equal("Wait...", t));
        screen.Run(1.4f);
        Assert.Equal(2, screen.Retries.Count);
        // For a delay of 2 s the retries lie 3.4 / 0.05 = 68 frames apart; one frame either way
        // absorbs float error.
        Assert.InRange(screen.Retries[1] - screen.Retries[0], (long)((delay + 1.4f) / Frame) - 1, (long)((delay + 1.4f) / Frame) + 1);
    }

    [Fact]
    public void Hiding_the_screen_stops_the_retries_and_showing_it_again_waits_the_whole_delay()
    {
        var screen = new Screen(1f);
        var root = screen.Manager.SceneObject;
        root.SetActive(true);
        screen.Run(0.5f);
        root.SetActive(false);
        screen.Run(3f);
        Assert.Empty(screen.Retries);

        root.SetActive(true);
        // With the 0.5 s from before hiding this makes 1.4 s, so a wait that resumed would have
        // retried by now.
        screen.Run(0.9f);
        Assert.Empty(screen.Retries);
        screen.Run(0.2f);
        Assert.Single(screen.Retries);
        Assert.Equal("Wait", screen.Label.Text);
    }
}
