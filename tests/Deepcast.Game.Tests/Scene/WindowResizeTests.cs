using Deepcast.Game.Dive;
using Deepcast.Game.Scene;

namespace Deepcast.Game.Tests.Scene;

/// <summary>
/// What moves on the screen keeps to its place in the layout when the window changes size on the way: the
/// power meter's sweep and the settings switches' knobs.
/// </summary>
public sealed class WindowResizeTests : IDisposable
{
    private static readonly int CycleFrames = (int)MathF.Round(2f * SceneLayout.MeterSweepSeconds / SceneWorld.FrameSeconds);

    private readonly SceneWorld world = new();
    private readonly PowerManager power;

    public WindowResizeTests()
    {
        power = PowerManager.Instance;
        // Half a second into the sweep at the size the game started with.
        for (var i = 0; i < 30; i++)
        {
            world.Frame();
        }
    }

    public static TheoryData<int, int> Sizes => new()
    {
        { 400, 700 },
        { 540, 500 },
        { 1080, 1920 },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void ThePointerSweepsFromStopToStopOfTheResizedMeter(int width, int height)
    {
        Resize(width, height);

        var shares = OneCycle();

        Assert.InRange(shares.Min(), -0.01f, 0.01f);
        Assert.InRange(shares.Max(), 0.99f, 1.01f);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void StoppedAtTheRightEndAfterAResizeTheBonusIsAHundredPerCentAtMost(int width, int height)
    {
        Resize(width, height);
        var shares = OneCycle();
        var peak = Array.IndexOf(shares, shares.Max());

        // The sweep repeats every cycle: this comes back to the frame where the pointer ran furthest right.
        for (var i = 0; i <= peak; i++)
        {
            world.Frame();
        }

        power.DisplayPower();

        Assert.InRange(power.Power, 0.99f, 1.001f);
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void TheSwitchKnobsOfSettingsOpenedJustBeforeAResizeComeToRestOnTheirMarks(int width, int height)
    {
        var ui = world.Game.Hud.Ui;
        world.Click(world.Game.Hud.SettingsButton.SceneObject);
        Resize(width, height);

        // The knobs slide for a third of a second.
        for (var i = 0; i < 30; i++)
        {
            world.Frame();
        }

        foreach (var toggle in new[] { ui.musicToggle!, ui.soundToggle! })
        {
            var mark = (toggle.IsActive ? toggle.offPosition : toggle.onPosition)!.Position;
            var knob = toggle.switchPointer!.Transform.Position;
            Assert.Equal(mark.X, knob.X, 1f);
            Assert.Equal(mark.Y, knob.Y, 1f);
        }
    }

    private void Resize(int width, int height)
    {
        world.Scene.Display.ScreenWidth = width;
        world.Scene.Display.ScreenHeight = height;
    }

    /// <summary>One sweep there and back, frame by frame, as the share of the way between the stops on screen now.</summary>
    private float[] OneCycle()
    {
        var shares = new float[CycleFrames];
        for (var i = 0; i < shares.Length; i++)
        {
            world.Frame();
            var left = power.leftPowerLimit!.Position.X;
            var right = power.rightPowerLimit!.Position.X;
            shares[i] = (power.powerPointer!.Transform.Position.X - left) / (right - left);
        }

        return shares;
    }

    public void Dispose() => world.Dispose();
}
