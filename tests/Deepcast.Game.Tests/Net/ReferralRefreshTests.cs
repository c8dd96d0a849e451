using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Platform.Desktop;

namespace Deepcast.Game.Tests.Net;

/// <summary>The open referral screen against the real server: it asks again while it shows, one request at a time.</summary>
public sealed class ReferralRefreshTests
{
    [Fact]
    public async Task A_friend_who_throws_while_the_screen_is_open_counts_on_it_and_a_closed_screen_asks_no_more()
    {
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:Referrals:QualifyingThrows"] = "1",
            ["Deepcast:Referrals:QualifyingPlayTime"] = "00:00:00",
        });
        using var network = new LoopbackNetwork();
        using var game = new LinkedGame(server, new MemoryDevice(), network);
        game.RunUntilSignedIn();
        var referrals = game.World.Game.Referrals;
        game.World.Click(referrals.Open.SceneObject);
        game.RunUntil(() => FirstProgress(referrals.List) == "0/1");
        // The loopback server's link reaches this computer only, and the screen says so.
        Assert.Equal(ReferralLinkReach.Note(server.FirstAddress + "/r/x"), referrals.Reach.Text);

        // The friend arrives through the link and throws while the screen stays open.
        var inbox = new DeepLinkInbox(new ReferralLinkRule(), new Log(new MemoryLogSink()));
        using (var friend = new LinkedGame(server, new MemoryDevice(), network, deepLinks: inbox))
        {
            inbox.Receive(referrals.Link.Text);
            friend.RunUntilSignedIn();
            friend.RunUntil(() => network.Bodies("/player/referrer", Protocol.ProtocolDefaults.PassPhrase).Count == 1);
            var accepted = friend.Accepted;
            friend.GameManager.Energy -= 1;
            friend.RunUntil(() => friend.Accepted > accepted);
        }
        game.RunUntil(() => FirstProgress(referrals.List) == "1/1", 2 * ReferralRefresh.IntervalSeconds + 1);
        Assert.True(referrals.Panel.ActiveSelf);
        Assert.Contains(Descendants(referrals.List), t => t.SceneObject.Name == "Claim" && t.SceneObject.GetComponent<Button>()!.Interactable);

        var close = Descendants(referrals.Panel.Transform).Single(t => t.SceneObject.Name == "Close").SceneObject;
        game.World.Click(close);
        game.RunUntil(() => !referrals.Panel.ActiveSelf);
        var asked = ReferralRequests(network);
        RunFor(game, 3 * ReferralRefresh.IntervalSeconds);
        Assert.Equal(asked, ReferralRequests(network));
    }

    [Fact]
    public async Task A_slow_answer_holds_the_next_request_back_until_it_comes()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        using var game = new LinkedGame(server, new MemoryDevice(), network);
        game.RunUntilSignedIn();
        network.Hold = request => new Uri(request.Url).AbsolutePath == "/referrals";
        var referrals = game.World.Game.Referrals;
        var answers = 0;
        game.Client.OnGetReferrals.Add((_, _) => answers++);

        game.World.Click(referrals.Open.SceneObject);
        RunFor(game, 5 * ReferralRefresh.IntervalSeconds);
        Assert.Equal(1, ReferralRequests(network));

        network.Release();
        game.RunUntil(() => answers == 1);
        Assert.Equal(1, ReferralRequests(network));
        game.RunUntil(() => answers == 3, 3 * ReferralRefresh.IntervalSeconds);
        Assert.Equal(3, ReferralRequests(network));
    }

    [Theory]
    [InlineData("http://127.0.0.1:41234/r/abc", "--server http://127.0.0.1:41234 ")]
    [InlineData("http://localhost:5080/r/abc", "--server http://localhost:5080 ")]
    [InlineData("http://[::1]:5080/r/abc", "--server http://[::1]:5080 ")]
    [InlineData("https://play.example.com/r/abc", null)]
    [InlineData("http://192.168.1.20:5080/r/abc", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Only_a_loopback_link_gets_the_note_naming_the_server_a_friend_needs(string? link, string? server)
    {
        var note = ReferralLinkReach.Note(link);
        if (server is null)
        {
            Assert.Equal(string.Empty, note);
            return;
        }
        Assert.StartsWith("This computer only", note);
        Assert.Contains(server, note);
        Assert.Contains("--data-dir", note);
    }

    /// <summary>Steps <paramref name="seconds"/> of game time, with the answers not held in between the frames.</summary>
    private static void RunFor(LinkedGame game, float seconds)
    {
        for (var frame = 0; frame * Scene.SceneWorld.FrameSeconds < seconds; frame++)
        {
            game.World.Frame();
            game.Network.WaitForAnswers();
        }
    }

    private static int ReferralRequests(LoopbackNetwork network) => network.Sent.Count(r => new Uri(r.Url).AbsolutePath == "/referrals");

    private static string? FirstProgress(Transform list) =>
        list.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<ReferralAcheivementManager>()!.progressText!.Text)
            .FirstOrDefault();

    private static IEnumerable<Transform> Descendants(Transform root)
    {
        yield return root;
        foreach (var child in root.Children)
        {
            foreach (var below in Descendants(child))
                yield return below;
        }
    }
}
