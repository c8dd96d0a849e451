using System.Diagnostics;

namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>Waiting for the real window to show something, by capturing it again until it does.</summary>
public static class Frames
{
    /// <summary>
    /// Captures the screen until <paramref name="shows"/> holds for the capture, and returns that capture;
    /// after <paramref name="timeoutMs"/> the last capture is saved as an artefact and the test fails.
    /// </summary>
    public static RgbImage WaitFor(VirtualDisplay display, Func<RgbImage, bool> shows, string testName, string what, int timeoutMs = 20_000)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            var capture = ScreenCapture.Take(display);
            if (shows(capture))
                return capture;
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                var path = Artifacts.Save(testName, $"timeout-{what}.png", capture);
                throw new TimeoutException($"the window did not show {what} within {timeoutMs} ms; last capture: {path}");
            }
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Captures the screen until <paramref name="places"/> have shown the same pixels for
    /// <paramref name="stillMs"/>, twice a panel's fade, and returns the last capture: a fade moves them at
    /// every frame it draws, so a fade under way, however slowly the frames come, shows as change.
    /// </summary>
    public static RgbImage WaitUntilStill(VirtualDisplay display, IReadOnlyList<(int X, int Y, int Width, int Height)> places, string testName, string what,
        int stillMs = 700, int timeoutMs = 20_000)
    {
        var previous = ScreenCapture.Take(display);
        var since = Stopwatch.StartNew();
        return WaitFor(display, f =>
        {
            if (!places.All(p => Screens.DifferingPixels(Screens.Crop(f, p), Screens.Crop(previous, p), 4) == 0))
                since.Restart();
            previous = f;
            return since.ElapsedMilliseconds >= stillMs;
        }, testName, what, timeoutMs);
    }
}
