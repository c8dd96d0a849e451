using Deepcast.Engine.Logging;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;
using Deepcast.Game.Tests.Net.Support;
using Deepcast.Platform.Desktop;

namespace Deepcast.Game.Tests.Net;

/// <summary>The referral screen in the whole game against the real server: a friend who plays makes the first milestone claimable.</summary>
public sealed class ReferralClaimTests
{
    [Fact]
    public async Task Only_a_reached_milestone_can_be_claimed_and_its_diamonds_arrive_once()
    {
        // A friend counts from its first throw here; the server's default asks for minutes of play.
        await using var server = await LoopbackServer.StartAsync(new Dictionary<string, string?>
        {
            ["Deepcast:Referrals:QualifyingThrows"] = "1",
            ["Deepcast:Referrals:QualifyingPlayTime"] = "00:00:00",
        });
        using var network = new LoopbackNetwork();
        var player = new MemoryDevice();
        string link;
        using (var first = new LinkedGame(server, player, network))
        {
            first.RunUntilSignedIn();
            link = ReferralManager.referralLink!;
        }

        // The friend arrives through the link and makes a throw (one energy spent), which makes it count.
        var inbox = new DeepLinkInbox(new ReferralLinkRule(), new Log(new MemoryLogSink()));
        using (var friend = new LinkedGame(server, new MemoryDevice(), network, deepLinks: inbox))
        {
            inbox.Receive(link);
            friend.RunUntilSignedIn();
            friend.RunUntil(() => network.Bodies("/player/referrer", Protocol.ProtocolDefaults.PassPhrase).Count == 1);
            var accepted = friend.Accepted;
            friend.GameManager.Energy -= 1;
            friend.RunUntil(() => friend.Accepted > accepted);
        }

        using var game = new LinkedGame(server, player, network);
        game.RunUntilSignedIn();
        var referrals = game.World.Game.Referrals;
        game.World.Click(referrals.Open.SceneObject);
        game.RunUntil(() => Entries(referrals.List).Count == 4);
        var entries = Entries(referrals.List);
        Assert.Equal(["Invite 1 Friends", "Invite 3 Friends", "Invite 5 Friends", "Invite 10 Friends"], entries.Select(e => e.Title));
        Assert.Equal([true, false, false, false], entries.Select(e => e.submitButton!.Interactable));
        Assert.Equal(link, referrals.Link.Text);

        // The panel has faded in; the first claim button takes the click, a second click meets no button.
        game.RunUntil(() => referrals.Panel.GetComponent<OpacityGroup>()!.Alpha >= 1f);
        var claimed = entries[0];
        game.World.Click(claimed.submitButton!.SceneObject);
        game.RunUntil(() => game.GameManager.Diamonds.ToDouble() > 0);
        Assert.Equal(10, game.GameManager.Diamonds.ToDouble());
        Assert.False(claimed.submitButton.Interactable);
        game.World.Click(claimed.submitButton.SceneObject);
        game.RunUntil(() => !claimed.SceneObject.ActiveSelf, 2f);
        Assert.Equal(["0/3", "0/5", "0/10"], Entries(referrals.List).Select(e => e.progressText!.Text));
        for (var i = 0; i < 30; i++)
            game.World.Frame();
        network.WaitForAnswers();
        Assert.Equal(10, game.GameManager.Diamonds.ToDouble());
        Assert.Single(network.Bodies("/referrals/claim", Protocol.ProtocolDefaults.PassPhrase));
    }

    [Fact]
    public async Task A_screen_opened_before_the_first_sign_in_shows_and_copies_the_link_once_it_arrives()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        // The server is started first so that it has an address to fail on and to return to; the
        // game then begins with it down.
        await server.StopAsync();
        using var game = new LinkedGame(server, new MemoryDevice(), network);
        var referrals = game.World.Game.Referrals;
        // Waits for a reported disconnect, which proves that the first sign-in was tried and
        // failed before the screen is opened.
        game.RunUntil(() => game.Disconnects > 0);
        game.World.Click(referrals.Open.SceneObject);
        game.RunUntil(() => referrals.Panel.GetComponent<OpacityGroup>()!.Alpha >= 1f);
        Assert.Equal(string.Empty, referrals.Link.Text);

        await server.StartAgainAsync();
        game.RunUntilSignedIn();

        Assert.NotNull(ReferralManager.referralLink);
        // The screen isn't reopened after the sign-in, so the label must have been updated while
        // it was showing.
        Assert.Equal(ReferralManager.referralLink, referrals.Link.Text);
    }

    [Fact]
    public async Task Opening_and_closing_the_screen_many_times_shows_the_same_rows_and_adds_no_objects()
    {
        await using var server = await LoopbackServer.StartAsync();
        using var network = new LoopbackNetwork();
        using var game = new LinkedGame(server, new MemoryDevice(), network);
        game.RunUntilSignedIn();
        var referrals = game.World.Game.Referrals;
        var close = Descendants(referrals.Panel.Transform).Single(t => t.SceneObject.Name == "Close").SceneObject;
        var answers = 0;
        // Counts the referral answers, so that each round can wait for its own and not close the
        // screen before the rows are filled.
        game.Client.OnGetReferrals.Add((_, _) => answers++);

        var objects = 0;
        for (var opened = 1; opened <= 30; opened++)
        {
            game.World.Click(referrals.Open.SceneObject);
            game.RunUntil(() => answers == opened && referrals.Panel.GetComponent<OpacityGroup>()!.Alpha >= 1f);
            // The baseline is taken after the first opening, when the rows exist; a later growth
            // means that objects were added on reopening.
            if (opened == 1)
                objects = Descendants(game.World.Scene.RootObjects.Select(o => o.Transform)).Count();
            game.World.Click(close);
            game.RunUntil(() => !referrals.Panel.ActiveSelf);
        }

        Assert.Equal(objects, Descendants(game.World.Scene.RootObjects.Select(o => o.Transform)).Count());
        // ChildCount includes inactive children, so this also catches old rows that were hidden
        // instead of reused, which Entries would miss.
        Assert.Equal(4, referrals.List.ChildCount);
        var entries = Entries(referrals.List);
        Assert.Equal(["Invite 1 Friends", "Invite 3 Friends", "Invite 5 Friends", "Invite 10 Friends"], entries.Select(e => e.Title));
        Assert.Equal(["0/1", "0/3", "0/5", "0/10"], entries.Select(e => e.progressText!.Text));
        Assert.All(entries, e => Assert.False(e.submitButton!.Interactable));
    }

    private static IEnumerable<Transform> Descendants(params IEnumerable<Transform> roots)
    {
        foreach (var root in roots)
        {
            yield return root;
            foreach (var below in Descendants(root.Children))
                yield return below;
        }
    }

    private static List<ReferralAcheivementManager> Entries(Transform list) =>
        list.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<ReferralAcheivementManager>()!).ToList();
}
