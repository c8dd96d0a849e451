namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// The player's finger during a throw: held down over the water and swept from side to side until disposed,
/// then let go over the water, where the release clicks nothing.
/// </summary>
public sealed class Steering : IDisposable
{
    private readonly XInput input;
    private readonly CancellationTokenSource stop = new();
    private readonly Thread thread;

    private Steering(XInput input)
    {
        this.input = input;
        thread = new Thread(Sweep) { IsBackground = true };
    }

    /// <summary>Presses the primary button over the water at the left and starts sweeping.</summary>
    public static Steering Start(XInput input)
    {
        var steering = new Steering(input);
        input.MoveTo(60, 450);
        input.PressButton();
        steering.thread.Start();
        return steering;
    }

    private void Sweep()
    {
        var x = 60;
        var step = 40;
        while (!stop.IsCancellationRequested)
        {
            x += step;
            if (x is < 40 or > 500)
                step = -step;
            input.MoveTo(x, 450);
            Thread.Sleep(45);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        stop.Cancel();
        thread.Join();
        input.MoveTo(270, 450);
        input.ReleaseButton();
        stop.Dispose();
    }
}
