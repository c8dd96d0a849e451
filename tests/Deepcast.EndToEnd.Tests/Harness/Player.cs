namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>What a player does again and again in the window, waiting on what the screen shows.</summary>
public static class Player
{
    /// <summary>The tutorial's "GOT IT" button on the first run.</summary>
    public static readonly (int X, int Y) TutorialClose = (270, 726);

    /// <summary>
    /// The player on the collection screen who takes the catch without a video: an ad over it is closed once
    /// it can be, then the held-back button under the card ("No, thanks" or "Collect") is pressed until the
    /// meter sweeps again.
    /// </summary>
    public static void TakeTheCatch(VirtualDisplay display, XInput input, string test)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        RgbImage? frame = null;
        while (watch.ElapsedMilliseconds < 40_000)
        {
            frame = ScreenCapture.Take(display);
            if (Screens.ShowsTheMeter(frame))
                return;
            if (Screens.ShowsAnAd(frame))
            {
                if (Screens.ShowsTheAdsCloseButton(frame))
                    input.Click(Screens.AdClose.X, Screens.AdClose.Y);
            }
            else if (Screens.ShowsTheCollection(frame))
            {
                input.Click(270, 580);
            }
            Thread.Sleep(300);
        }
        if (frame is not null)
            Artifacts.Save(test, "catch-not-taken.png", frame);
        Assert.Fail("the catch could not be taken: the meter did not come back");
    }
}
