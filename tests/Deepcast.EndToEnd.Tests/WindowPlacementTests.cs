/*
 * Takes one game through four starts on a single virtual screen and one data folder, comparing the
 * window's rectangle after each step. Start returns a game whose first frame is drawn, with the
 * XInput bound to its window; WaitForGeometry polls until the rectangle is the wanted one; Close
 * ends the game and insists on exit code 0. The later starts open with what the one before left in
 * the folder, so each game must have exited before the next begins, and their order matters.
 */
using System.Diagnostics;
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// Full screen with F11 and Alt+Enter, and the window's size, place and full-screen state kept from one start
/// to the next, in the real window on a screen larger than the game.
/// </summary>
public sealed class WindowPlacementTests
{
    /// <summary>
    /// Leaves room around the largest window used here: 600x900 at (100, 50) ends at (700, 950), so
    /// the full-screen rectangle can't be mistaken for a windowed one.
    /// </summary>
    private const int ScreenWidth = 1280, ScreenHeight = 1024;

    /// <summary>
    /// Polls every 50 ms, because the window changes some time after the input is sent. The tuples
    /// must agree in all four numbers, with no tolerance; after 20 s the exception tells the wanted
    /// rectangle and the last one read.
    /// </summary>
    private static (int X, int Y, int Width, int Height) WaitForGeometry(XInput input, (int X, int Y, int Width, int Height) wanted, string what)
    {
        var watch = Stopwatch.StartNew();
        var now = input.Geometry();
        while (now != wanted)
        {
            if (watch.ElapsedMilliseconds > 20_000)
                throw new TimeoutException($"the window did not become {what} {wanted} within 20 s; it is {now}");
            Thread.Sleep(50);
            now = input.Geometry();
        }
        return now;
    }

    private static (GameProcess Game, XInput Input) Start(VirtualDisplay display, IEnumerable<string> args)
    {
        var game = GameProcess.Start(display, [.. args, "--report-first-frame"]);
        game.WaitForOutput("first frame drawn");
        return (game, new XInput(display, game.WindowId(display)));
    }

    private static void Close(VirtualDisplay display, GameProcess game)
    {
        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
    }

    [Fact]
    public void The_window_opens_as_it_was_left_full_screen_switches_with_F11_and_Alt_Enter_and_a_size_given_wins()
    {
        const string test = nameof(The_window_opens_as_it_was_left_full_screen_switches_with_F11_and_Alt_Enter_and_a_size_given_wins);
        using var display = VirtualDisplay.Start(ScreenWidth, ScreenHeight);
        var placed = (X: 100, Y: 50, Width: 400, Height: 800);
        var screen = (X: 0, Y: 0, Width: ScreenWidth, Height: ScreenHeight);

        // The first game's folder, which the later starts use, goes when it is disposed at the end.
        var (first, input) = Start(display, []);
        // A deconstructed variable can't be declared with using, so this second name ties the
        // disposal to the end of the test.
        using var keeper = first;
        var data = first.DataDirectory;
        input.Resize(placed.Width, placed.Height);
        input.MoveWindow(placed.X, placed.Y);
        WaitForGeometry(input, placed, "moved and resized");
        Close(display, first);

        var (second, again) = Start(display, ["--data-dir", data]);
        using (second)
        {
            WaitForGeometry(again, placed, "where it was left");
            again.MoveTo(200, 400);
            again.Key("F11");
            WaitForGeometry(again, screen, "full screen");
            // The play area keeps its portrait shape between bars.
            var full = Frames.WaitFor(display, f => f.Average(40, 500, 20, 20).IsNear(new Rgb(0, 0, 0), 4)
                && !f.Average(630, 40, 20, 20).IsNear(new Rgb(0, 0, 0), 30), test, "the play area between bars");
            Artifacts.Save(test, "full-screen.png", full);
            Close(display, second);
        }

        var (third, still) = Start(display, ["--data-dir", data]);
        using (third)
        {
            WaitForGeometry(still, screen, "full screen again");
            still.MoveTo(640, 500);
            still.KeyDown("Alt_L");
            still.Key("Return");
            still.KeyUp("Alt_L");
            // The game that went full screen has exited, so this rectangle can only come from the
            // data folder: the windowed place must be kept beside the full-screen state, not
            // overwritten by it.
            WaitForGeometry(still, placed, "the window it was before full screen");
            Close(display, third);
        }

        var (fourth, sized) = Start(display, ["--data-dir", data, "--width", "600", "--height", "900"]);
        using (fourth)
        {
            WaitForGeometry(sized, (placed.X, placed.Y, 600, 900), "as large as the flags say, where it was left");
            // A tap quicker than a frame switches too, as it casts.
            sized.MoveTo(300, 450);
            sized.TapKey("F11");
            WaitForGeometry(sized, screen, "full screen after a quick tap of F11");
            Close(display, fourth);
        }
    }
}
