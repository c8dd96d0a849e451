/*
 * Tests four small UI components on a bare scene, built by hand from child objects instead of
 * taken from the real HUD. Switch and Copying assemble a widget and wire its fields, Run advances
 * the scene by a time in seconds, and the tests read positions, opacities, fill amounts or the
 * shown text at chosen moments. The clock moves a fixed sixtieth of a second per frame, so these
 * moments are repeatable. Logged errors go to a memory sink, and MemoryClipboard takes the place
 * of the system clipboard.
 */
using System.Numerics;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Storage;
using Deepcast.Engine.Time;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;
using Deepcast.Game.Ui;

namespace Deepcast.Game.Tests.Ui;

/// <summary>The small widgets on their own: the switch, the progress bar, the toast and the clipboard copy.</summary>
public sealed class WidgetTests : IDisposable
{
    // Code of the test outside the frames reaches this scene's managers.
    private readonly CurrentScene current;

    private const float Frame = 1f / 60f;
    private readonly MemoryLogSink logs = new();
    private readonly Engine.Scenes.Scene scene;

    public WidgetTests()
    {
        scene = new Engine.Scenes.Scene(new ManualClock { FrameDuration = Frame }, new RandomSource(1), new Log(logs), new MemoryKeyValueStore());
        current = scene.EnterAcrossAwaits();
    }

    /// <summary>
    /// Rounds to the nearest frame, because the division of floats can land just under a whole
    /// number and a plain cast would lose a frame. 0.25 seconds make 15 frames.
    /// </summary>
    private void Run(float seconds) => scene.RunFrames((int)MathF.Round(seconds / Frame));

    /// <summary>
    /// Builds a complete switch and returns it at rest in the given state. The off state has the
    /// knob at onPosition, x = -30, and the on state at offPosition, x = 30, so the two names do
    /// not tell where the knob stands in that state.
    /// </summary>
    private SwitchManager Switch(bool on)
    {
        var root = scene.CreateObject("Switch");
        var knob = root.CreateChild("Knob");
        knob.AddComponent<Image>();
        var onText = root.CreateChild("On");
        onText.AddComponent<OpacityGroup>();
        var offText = root.CreateChild("Off");
        offText.AddComponent<OpacityGroup>();
        var onPosition = root.CreateChild("OnPosition").Transform;
        onPosition.Position = new Vector3(-30, 0, 0);
        var offPosition = root.CreateChild("OffPosition").Transform;
        offPosition.Position = new Vector3(30, 0, 0);
        // The fields are set in the callback so that they are in place before the state is
        // assigned below.
        var toggle = root.AddComponent<SwitchManager>(s =>
        {
            s.switchPointer = knob;
            s.onText = onText;
            s.offText = offText;
            s.onPosition = onPosition;
            s.offPosition = offPosition;
        });
        toggle.IsActive = on;
        // Half a second lets the knob and the captions finish moving, so tests start from a
        // settled switch.
        Run(0.5f);
        return toggle;
    }

    private static float Alpha(SceneObject? caption) => caption!.GetComponent<OpacityGroup>()!.Alpha;

    [Fact]
    public void AClickOnASwitchThatIsOffSlidesTheKnobCrossFadesTheCaptionsAndRaisesOnOnce()
    {
        var toggle = Switch(on: false);
        var knob = toggle.switchPointer!;
        Assert.Equal(-30f, knob.Transform.Position.X, 3);
        // The state also shows in the knob's opacity: 0.7 when off, 1 when on.
        Assert.Equal(0.7f, knob.GetComponent<Image>()!.Color.A, 3);
        int on = 0, off = 0;
        // Subscribed after the helper has set the first state, so only the click is counted.
        toggle.OnOn.Add(() => on++);
        toggle.OnOff.Add(() => off++);

        toggle.SceneObject.SendClicked();
        // After a quarter of a second the captions have finished while the knob is still under
        // way. The next 0.15 seconds bring it to its end, so the two run for different lengths of
        // time.
        Run(0.25f);
        Assert.Equal(1f, Alpha(toggle.onText), 2);
        Assert.Equal(0f, Alpha(toggle.offText), 2);
        Assert.InRange(knob.Transform.Position.X, -29f, 29f);
        Run(0.15f);

        Assert.True(toggle.IsActive);
        Assert.Equal(30f, knob.Transform.Position.X, 3);
        Assert.Equal(1f, knob.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal((1, 0), (on, off));
    }

    [Fact]
    public void SettingTheSameStateAgainRaisesItsEventAgainAndShowingTheSwitchSnapsTheCaptions()
    {
        var toggle = Switch(on: true);
        var on = 0;
        toggle.OnOn.Add(() => on++);
        // The setter does not compare with the old state: assigning true to a switch that is on
        // still raises OnOn.
        toggle.IsActive = true;
        Assert.Equal(1, on);

        toggle.SceneObject.SetActive(false);
        // Spoiled while the switch is hidden. Showing it has to put both captions right at once,
        // as no frame runs before the check.
        toggle.onText!.GetComponent<OpacityGroup>()!.Alpha = 0.3f;
        toggle.SceneObject.SetActive(true);

        Assert.Equal(1f, Alpha(toggle.onText));
        Assert.Equal(0f, Alpha(toggle.offText));
    }

    [Fact]
    public void AFillEmptiesTheBarFillsItLinearlyAndIsReadyWhenTheCallbackRuns()
    {
        // The bar starts at 0.8 so that emptying can be seen: half of the time gives 0.5 from an
        // empty bar, but would give 0.9 from 0.8.
        var bar = scene.CreateObject("Bar").AddComponent<Image>(i => i.FillAmount = 0.8f);
        var progress = bar.SceneObject.AddComponent<ProgressManager>(p => p.progress = bar);
        // Null means that the callback has not run, and Assert.True fails on null as well as on
        // false.
        bool? readyAtCallback = null;

        progress.Fill(100f, 5f, () => readyAtCallback = progress.IsReady);
        // Fill only starts the work; until a frame has run, the component still reports itself
        // ready.
        Assert.True(progress.IsReady);
        Run(2.5f);
        Assert.False(progress.IsReady);
        Assert.Equal(0.5f, bar.FillAmount, 0.02f);
        // Brings the total to 5.1 seconds, just past the 5 second fill.
        Run(2.6f);

        Assert.Equal(1f, bar.FillAmount);
        Assert.True(readyAtCallback);
    }

    [Fact]
    public void AFillStartedDuringAFillRunsBesideItEachToItsOwnTargetCallingItsOwnEndActionOnce()
    {
        var bar = scene.CreateObject("Bar").AddComponent<Image>();
        var progress = bar.SceneObject.AddComponent<ProgressManager>(p => p.progress = bar);
        var ends = new List<string>();

        progress.Fill(100f, 4f, () => ends.Add("first"));
        Run(1f);
        // The first fill stands at 1/4 here, and the bar is not emptied for the second. That one
        // goes from 0.25 to 0.20 in one second, so halfway it writes 0.225.
        progress.Fill(20f, 1f, () => ends.Add("second"));
        Run(0.5f);
        // The new fill starts from where the first one had got to (a quarter) and, written after it, is what
        // the bar shows: halfway to its 20 %.
        Assert.Equal(0.23f, bar.FillAmount, 0.01f);
        Assert.False(progress.IsReady);

        // Now 2.5 seconds after the start: the second fill ended after its one second, and the
        // first stands at 2.5 / 4 = 0.625.
        Run(1f);
        Assert.Equal(["second"], ends);
        // The first fill goes on toward its own end, so the bar is not ready yet.
        Assert.False(progress.IsReady);
        Assert.Equal(0.62f, bar.FillAmount, 0.01f);
        Run(2f);
        Assert.Equal(1f, bar.FillAmount);
        Assert.Equal(["second", "first"], ends);
        Assert.True(progress.IsReady);
        // An extra second with both fills over shows that neither end action is called again.
        Run(1f);
        Assert.Equal(["second", "first"], ends);
    }

    [Fact]
    public void AFillWithTheSceneTimeFillsHalfAndCallsNothing()
    {
        var bar = scene.CreateObject("Bar").AddComponent<Image>();
        var progress = bar.SceneObject.AddComponent<ProgressManager>(p =>
        {
            p.progress = bar;
            // The duration used when Fill is called with a target alone. After 1 of 2 seconds the
            // bar is halfway to 50 percent, so at 0.25.
            p.fillDuration = 2f;
        });

        progress.Fill(50f);
        Run(1f);
        Assert.Equal(0.25f, bar.FillAmount, 0.02f);
        Run(1.1f);

        Assert.Equal(0.5f, bar.FillAmount);
        Assert.True(progress.IsReady);
    }

    /// <summary>
    /// Builds a toast, a copier that reports through it, and a separate label to copy from. The
    /// clipboard is passed in so that a test can choose one that refuses.
    /// </summary>
    private (Toast Toasts, ClipboardManager Copier, TextLabel Label) Copying(IClipboard clipboard)
    {
        var root = scene.CreateObject("Toasts");
        var toast = root.CreateChild("Toast");
        var text = toast.AddComponent<TextLabel>();
        var group = toast.AddComponent<OpacityGroup>();
        var view = toast.AddComponent<Toast>(t =>
        {
            t.label = text;
            t.group = group;
        });
        var copier = root.AddComponent<ClipboardManager>(c =>
        {
            c.clipboard = clipboard;
            c.toast = view;
        });
        var label = scene.CreateObject("Link").AddComponent<TextLabel>(t => t.Text = "https://deepcast.example/r/AB12");
        return (view, copier, label);
    }

    [Fact]
    public void CopyingALabelPutsItsExactTextOnTheClipboardAndTheToastSaysSoForAWhile()
    {
        var clipboard = new MemoryClipboard();
        var (toasts, copier, label) = Copying(clipboard);
        Assert.Null(toasts.Showing);

        copier.CopyToClipBoard(label);
        Run(0.5f);

        Assert.Equal("https://deepcast.example/r/AB12", clipboard.Text);
        Assert.Equal(ClipboardManager.CopiedText, toasts.Showing);
        // The toast has already been up for half a second, so waiting its full time again goes
        // past its end.
        Run(Toast.ShortSeconds);
        Assert.Null(toasts.Showing);
    }

    [Fact]
    public void AClipboardThatRefusesTheTextIsLoggedAndTheToastSaysNothingWasCopied()
    {
        // The clipboard throws on SetText. The test makes no provision for an exception, so the
        // copier has to catch it, log an error and show the failure text.
        var (toasts, copier, label) = Copying(new MemoryClipboard { Refuses = true });

        copier.CopyToClipBoard(label);
        Run(0.3f);

        Assert.Equal(ClipboardManager.FailedText, toasts.Showing);
        Assert.Contains(logs.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("clipboard"));
    }

    [Fact]
    public void ANewToastReplacesTheShownOneAndStaysItsFullTime()
    {
        var (toasts, _, _) = Copying(new MemoryClipboard());
        toasts.Show("first");
        Run(1.5f);

        toasts.Show("second");
        // Three seconds have passed since the first toast but only 1.5 since the second. The
        // hiding time has to count from the newer one.
        Run(1.5f);

        Assert.Equal("second", toasts.Showing);
    }

    public void Dispose() => current.Dispose();

    /// <summary>
    /// Keeps the text in memory so that a test can read exactly what was copied.
    /// </summary>
    private sealed class MemoryClipboard : IClipboard
    {
        public string? Text { get; private set; }

        public bool Refuses { get; init; }

        public void SetText(string text)
        {
            if (Refuses)
            {
                // Thrown before Text is assigned, so a refused copy leaves the earlier content
                // unchanged.
                throw new InvalidOperationException("the clipboard is owned by another program");
            }

            Text = text;
        }
    }
}
