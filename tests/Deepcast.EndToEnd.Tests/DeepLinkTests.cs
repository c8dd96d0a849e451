namespace Deepcast.EndToEnd.Tests;

/// <summary>Links from the command line reach the game, at start and from later launches on its data folder.</summary>
public sealed class DeepLinkTests
{
    [Fact]
    public void The_link_given_at_start_and_the_links_of_later_launches_reach_the_running_game()
    {
        using var display = VirtualDisplay.Start(540, 960);
        using var first = GameProcess.Start(display, ["--report-first-frame", "--link", "https://deepcast.example/r/first1"]);
        first.WaitForOutput("first frame drawn");
        first.WaitForOutput("Link received: https://deepcast.example/r/first1");

        using var second = GameProcess.Start(display, ["--link", "https://deepcast.example/r/Second2", "--data-dir", first.DataDirectory]);
        Assert.Equal(0, second.WaitForExit(30_000));
        Assert.Contains("handed to the game already running", second.Output);
        first.WaitForOutput("Link received: https://deepcast.example/r/Second2");

        // A link in another form is handed over too, but the game only logs it.
        using var third = GameProcess.Start(display, ["--link", "https://deepcast.example/admin", "--data-dir", first.DataDirectory]);
        Assert.Equal(0, third.WaitForExit(30_000));
        first.WaitForOutput("A link was ignored because its path is not /r/{code}");
        Assert.False(first.HasExited);
    }
}
