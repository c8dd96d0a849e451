using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>The pause in the real window: what only the window shows, the focus moving to another program and the window minimised.</summary>
public sealed class PauseWindowTests
{
    /// <summary>The meter's bar under the pause panel's box.</summary>
    private static readonly (int X, int Y, int Width, int Height) MeterBar = (80, 705, 380, 50);

    private static readonly (int X, int Y) Resume = (270, 440);

    private static readonly (int X, int Y) Quit = (270, 600);

    [Fact]
    public void Losing_the_focus_or_being_minimised_pauses_the_meter_under_the_pause_panel_until_the_player_presses_Resume_and_Quit_ends_the_game()
    {
        const string test = nameof(Losing_the_focus_or_being_minimised_pauses_the_meter_under_the_pause_panel_until_the_player_presses_Resume_and_Quit_ends_the_game);
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, ["--report-first-frame"]);
        game.WaitForOutput("first frame drawn");
        var window = game.WindowId(display);
        var input = new XInput(display, window);
        Frames.WaitFor(display, Screens.ShowsAPanel, test, "the tutorial");
        input.Click(Player.TutorialClose.X, Player.TutorialClose.Y);
        Frames.WaitFor(display, Screens.ShowsTheSeaAtRest, test, "the sea at rest");

        WindowFocus.Give(display, window);
        WindowFocus.TakeAway(display);
        Frames.WaitFor(display, Screens.ShowsAPanel, test, "the pause panel");
        // The pointer stands where the pause caught it, also with the focus back.
        var still = Frames.WaitUntilStill(display, [MeterBar], test, "the meter standing still");
        Artifacts.Save(test, "paused.png", still);
        WindowFocus.Give(display, window);
        var later = Frames.WaitUntilStill(display, [MeterBar], test, "the meter still standing with the focus back");
        Assert.True(Screens.ShowsAPanel(later), "the game stays paused when the focus comes back");
        Assert.Equal(0, later.CountDiffering(still, MeterBar.X, MeterBar.Y, MeterBar.Width, MeterBar.Height));

        input.Click(Resume.X, Resume.Y);
        var rest = Frames.WaitFor(display, Screens.ShowsTheSeaAtRest, test, "the sea at rest again");
        Frames.WaitFor(display, f => f.CountDiffering(rest, MeterBar.X, MeterBar.Y, MeterBar.Width, MeterBar.Height) > 100, test, "the meter sweeping again");

        // Minimised, it pauses too; shown again, it waits for the player, whose QUIT closes the game as the window's close button does.
        WindowFocus.Minimise(display, window);
        Frames.WaitFor(display, Screens.ShowsAPanel, test, "the pause panel of a minimised window");
        WindowFocus.Restore(display, window);
        input.Click(Quit.X, Quit.Y);
        Assert.Equal(0, game.WaitForExit(20_000));
        Assert.Contains("Window closed", File.ReadAllText(Path.Combine(game.DataDirectory, "logs", "deepcast.log")));
    }
}
