using System.Diagnostics;

namespace Deepcast.EndToEnd.Tests;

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
}
