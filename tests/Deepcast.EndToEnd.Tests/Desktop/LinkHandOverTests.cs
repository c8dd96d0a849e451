/*
 * Passes links from a sender to a listener bound to a data folder, both within the test process.
 * Listen opens the receiving end, DeliverTo names the callback that takes the links, and Send
 * returns null on success or a message saying why the link was not given. The tests read the
 * received list straight after Send, without waiting, so they count on delivery being finished
 * when Send returns.
 */
using Deepcast.Desktop.Platform;
using Deepcast.Engine.Logging;

namespace Deepcast.EndToEnd.Tests.Desktop;

/// <summary>A second launch gives its link to the game running on the same data folder, and only to that one.</summary>
public sealed class LinkHandOverTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly string root = Directory.CreateTempSubdirectory("deepcast-handover-").FullName;
    private readonly MemoryLogSink logs = new();

    /// <summary>
    /// Listeners are disposed at the end of the test methods, before xUnit calls this, so the
    /// folder is no longer in use.
    /// </summary>
    public void Dispose() => Directory.Delete(root, recursive: true);

    private string Folder(string name) => Path.Combine(root, name);

    [Fact]
    public void Links_sent_before_and_after_the_game_is_ready_arrive_in_order_on_the_folder_they_were_sent_to()
    {
        using var first = LinkHandOver.Listen(Folder("first"), new Log(logs));
        using var second = LinkHandOver.Listen(Folder("second"), new Log(logs));
        var toFirst = new List<string>();
        var toSecond = new List<string>();

        // No callback is set yet, so Send must succeed and the link must be kept until DeliverTo
        // hands it on, ahead of later ones.
        Assert.Null(LinkHandOver.Send(Folder("first"), "https://deepcast.example/r/early", Patience));
        first.DeliverTo(toFirst.Add);
        second.DeliverTo(toSecond.Add);
        Assert.Null(LinkHandOver.Send(Folder("first"), "https://deepcast.example/r/later", Patience));

        Assert.Equal(["https://deepcast.example/r/early", "https://deepcast.example/r/later"], toFirst);
        Assert.Empty(toSecond);
    }

    [Fact]
    public void Launches_one_right_after_another_all_reach_the_game()
    {
        using var game = LinkHandOver.Listen(Folder("busy"), new Log(logs));
        var received = new List<string>();
        game.DeliverTo(received.Add);
        var links = Enumerable.Range(0, 40).Select(i => $"https://deepcast.example/r/code{i}").ToList();

        // Sending forty times without a pause shows any moment between two links in which the game
        // would not accept one.
        foreach (var link in links)
            Assert.Null(LinkHandOver.Send(Folder("busy"), link, Patience));

        Assert.Equal(links, received);
    }

    [Fact]
    public void Without_a_game_on_the_folder_the_link_cannot_be_given_and_a_multi_line_link_is_never_sent()
    {
        // The short patience keeps the test quick, as no listener will ever appear on this folder.
        Assert.Contains("could not be reached", LinkHandOver.Send(Folder("nobody"), "https://deepcast.example/r/abc", TimeSpan.FromMilliseconds(300)));

        using var game = LinkHandOver.Listen(Folder("game"), new Log(logs));
        var received = new List<string>();
        game.DeliverTo(received.Add);
        // A game is listening here, so the refusal can only come from the line break in the link.
        Assert.Contains("several lines", LinkHandOver.Send(Folder("game"), "https://deepcast.example/r/abc\nhttps://x", Patience));
        Assert.Empty(received);
    }
}
