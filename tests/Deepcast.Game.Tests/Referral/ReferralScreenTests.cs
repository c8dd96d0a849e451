/*
 * Checks the referral screen, where a ReferralManager fills a list with pooled milestone rows from
 * reward dictionaries. DisplayAcheivements sets the friend count and shows a row for each
 * unclaimed reward; RemoveAcheivement takes the claimed milestone's requirement off that count and
 * fades its row out; submitting a row puts its id in the client's envelope. The constructor sets
 * up pool, client and screen in a CoreScene, and the tests read the active rows back through Shown
 * and Look. The friend count and the link are static members of ReferralManager, so they belong to
 * no single screen.
 */
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Net;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;
using Deepcast.Game.Tests.Core.Support;
using Deepcast.Game.Tests.Net.Support;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Tests.Referral;

public sealed class ReferralScreenTests : IDisposable
{
    /// <summary>
    /// The two colours only have to differ, so that Look can tell which one a row picked: Reached
    /// when the progress meets the requirement, NotReached below it.
    /// </summary>
    private static readonly Color Reached = Color.FromBytes(0, 200, 0);
    private static readonly Color NotReached = Color.FromBytes(200, 0, 0);

    private readonly CoreScene world = new();
    private readonly ReferralManager screen;
    private readonly ClientManager client;
    private readonly Transform list;
    private readonly List<string> shared = [];

    public ReferralScreenTests()
    {
        var pool = world.Add<ObjectPooler>();
        // The pool starts with no rows and may grow, so the number of pooled objects tells how
        // many rows the screen ever needed at once.
        pool.itemsToPool.Add(new ObjectPooler.ObjectPoolItem(0, EntryTemplate(), shouldExpand: true));
        client = world.Add<ClientManager>(c => c.Device = new MemoryDevice());
        list = world.Scene.CreateObject("List").Transform;
        screen = world.Scene.CreateObject("Screen").AddComponent<ReferralManager>(r =>
        {
            r.acheivementsParent = list;
            r.referralLinkText = r.SceneObject.AddComponent<TextLabel>();
            r.shareSheet = new RecordingShareSheet(shared);
        });
    }

    public void Dispose() => world.Dispose();

    private static Template EntryTemplate() => new("Milestone", ReferralManager.REFERRAL_ACHEIVEMENT, root =>
    {
        root.AddComponent<OpacityGroup>();
        var progress = root.CreateChild("Progress").AddComponent<TextLabel>();
        root.AddComponent<ReferralAcheivementManager>(m =>
        {
            m.titleText = root.CreateChild("Title").AddComponent<TextLabel>();
            m.progressText = progress;
            m.prizeText = root.CreateChild("Prize").AddComponent<TextLabel>();
            m.activeProgressColor = Reached;
            m.deactiveProgressColor = NotReached;
        });
    });

    /// <summary>
    /// Values are taken as object and wrapped in JValue, so a test can give the same field as a
    /// number or as text, such as 80L or "1.5K" for the amount and false or "False" for claimed.
    /// </summary>
    private static Dictionary<string, object?> Reward(string id, object amount, object requirement, object claimed) => new()
    {
        ["_id"] = new JValue(id),
        ["amount"] = new JValue(amount),
        ["requirement"] = new JValue(requirement),
        ["claimed"] = new JValue(claimed),
    };

    /// <summary>
    /// Inactive children are left out, so a row whose fade has ended no longer counts. Rows come in
    /// the order of the list's children, which is what the order checks rely on.
    /// </summary>
    private List<ReferralAcheivementManager> Shown() =>
        list.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.GetComponent<ReferralAcheivementManager>()!).ToList();

    /// <summary>
    /// Walks the tree from every root with a stack and counts inactive objects too, so an object
    /// left behind anywhere in the scene shows up, not just one under the list.
    /// </summary>
    private int SceneObjectCount()
    {
        var count = 0;
        var open = new Stack<Transform>(world.Scene.RootObjects.Select(o => o.Transform));
        while (open.TryPop(out var transform))
        {
            count++;
            foreach (var child in transform.Children)
                open.Push(child);
        }
        return count;
    }

    private static (string Title, string Progress, string Prize, bool Active, Color Color) Look(ReferralAcheivementManager entry) =>
        (entry.titleText!.Text, entry.progressText!.Text, entry.prizeText!.Text, entry.Active, entry.progressText.Color);

    [Fact]
    public void Unclaimed_milestones_are_listed_in_order_with_progress_capped_at_the_requirement()
    {
        // With 3 friends, "five" shows 3/5, "two" is capped at 2/2 and "one" is skipped as
        // claimed. The text values are parsed: "1.5K" is shown as 1.50K and "False" counts as
        // unclaimed.
        screen.DisplayAcheivements(3, [Reward("five", 80L, 5L, false), Reward("two", "1.5K", 2L, "False"), Reward("one", 10L, 1L, true)]);
        world.Frames(1);

        Assert.Equal(3, ReferralManager.TotalReferrals);
        Assert.Equal(
            [("Invite 5 Friends", "3/5", "80", false, NotReached), ("Invite 2 Friends", "2/2", "1.50K", true, Reached)],
            Shown().Select(Look));
        Assert.Equal(["five", "two"], Shown().Select(e => e.ID));
    }

    [Fact]
    public void A_claim_discounts_its_friends_from_every_milestone_and_fades_the_claimed_one_out()
    {
        screen.DisplayAcheivements(3, [Reward("five", 80L, 5L, false), Reward("two", 20L, 2L, false)]);
        world.Frames(1);
        var claimed = Shown()[1];

        screen.RemoveAcheivement("two");

        // The claim used 2 of the 3 friends, which leaves 1 for every row. The claimed row changes
        // as well, from 2/2 to 1/2, while it is still fading.
        Assert.Equal("1/5", Shown()[0].progressText!.Text);
        Assert.Equal(NotReached, Shown()[0].progressText!.Color);
        Assert.Equal("1/2", claimed.progressText!.Text);
        // The fade must still be running after 0.2 s and be over after two more frames of 0.1 s,
        // so it ends between 0.2 and 0.4 s.
        world.Frames(1, 0.2f);
        Assert.True(claimed.SceneObject.ActiveSelf);
        world.Frames(2, 0.1f);
        Assert.False(claimed.SceneObject.ActiveSelf);
        Assert.Single(Shown());

        // Claims beyond the friends counted show the shortfall with its sign.
        screen.DisplayAcheivements(1, [Reward("five", 80L, 5L, false), Reward("two", 20L, 2L, false)]);
        screen.RemoveAcheivement("two");
        // 1 friend less 2 gives -1: progress is capped at the requirement but has no floor at
        // zero.
        Assert.Equal("-1/5", Shown()[0].progressText!.Text);
    }

    [Fact]
    public void Opening_the_screen_again_and_again_shows_the_same_rows_without_making_more()
    {
        List<Dictionary<string, object?>> Rewards(bool twoClaimed) =>
            [Reward("one", 10L, 1L, false), Reward("two", 20L, 2L, twoClaimed), Reward("five", "1.5K", 5L, false)];
        screen.DisplayAcheivements(3, Rewards(twoClaimed: false));
        world.Frames(1);
        // Counted after the first showing, so the rows made on demand are already part of the
        // baseline.
        var objects = SceneObjectCount();

        // Odd rounds show two rows and even ones three, so a row is given up and needed again each
        // time. The loop ends on 50, an even round, so all three rows are expected afterwards.
        for (var i = 1; i <= 50; i++)
        {
            screen.DisplayAcheivements(3, Rewards(twoClaimed: i % 2 == 1));
            world.Frames(1);
        }

        Assert.Equal(3, ObjectPooler.Instance.PooledObjects.Count);
        Assert.Equal(3, list.Children.Count);
        Assert.Equal(objects, SceneObjectCount());
        Assert.Equal(
            [("Invite 1 Friends", "1/1", "10", true, Reached), ("Invite 2 Friends", "2/2", "20", true, Reached), ("Invite 5 Friends", "3/5", "1.50K", false, NotReached)],
            Shown().Select(Look));
        Assert.Equal(["one", "two", "five"], Shown().Select(e => e.ID));
        // Each row claims once per press, however often it was shown.
        Assert.All(Shown(), e => Assert.Equal(1, e.OnSubmitted.AddedCount));
    }

    /// <summary>
    /// The fade ends between 0.2 and 0.4 s, so 0.1 s reuses the row in the middle of it and 0.5 s
    /// after its end.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    public void A_row_reused_after_a_claim_shows_fully_whether_its_fade_is_still_running_or_done(float secondsAfterClaim)
    {
        screen.DisplayAcheivements(3, [Reward("two", 20L, 2L, false), Reward("five", 80L, 5L, false)]);
        world.Frames(1);
        screen.RemoveAcheivement("two");
        world.Frames(1, secondsAfterClaim);

        // The server's answer after the claim: the claimed milestone is gone, a new one follows.
        screen.DisplayAcheivements(1, [Reward("two", 20L, 2L, true), Reward("five", 80L, 5L, false), Reward("ten", 90L, 10L, false)]);
        // 30 frames of 0.05 s make 1.5 s, well past the length of a fade, so one still running on
        // a reused row would have dimmed or hidden it by now.
        world.Frames(30, 0.05f);

        Assert.Equal([("Invite 5 Friends", "1/5", "80", false, NotReached), ("Invite 10 Friends", "1/10", "90", false, NotReached)], Shown().Select(Look));
        Assert.All(Shown(), e => Assert.Equal(1f, e.SceneObject.GetComponent<OpacityGroup>()!.Alpha));
        // Two children in all: the claimed milestone's row was taken again for the new one instead
        // of a third being made.
        Assert.Equal(2, list.Children.Count);
    }

    [Fact]
    public void An_unknown_claim_changes_nothing_and_an_empty_list_shows_no_entry()
    {
        screen.DisplayAcheivements(3, [Reward("five", 80L, 5L, false)]);

        // Ids are compared with their letter case, so "FIVE" matches no row and no friends are
        // taken off the count.
        screen.RemoveAcheivement("FIVE");
        Assert.Equal("3/5", Shown()[0].progressText!.Text);

        screen.DisplayAcheivements(0, []);
        Assert.Empty(Shown());
        Assert.Equal(0, ReferralManager.TotalReferrals);
    }

    /// <summary>
    /// One case has a claimed value that is no boolean, the other a requirement that is no number;
    /// each breaks only the middle reward.
    /// </summary>
    [Theory]
    [InlineData("maybe", 5L)]
    [InlineData(false, "five")]
    public void A_reward_that_cannot_be_read_ends_the_list_there(object claimed, object requirement)
    {
        var rewards = new List<Dictionary<string, object?>> { Reward("ok", 10L, 1L, false), Reward("bad", 10L, requirement, claimed), Reward("after", 10L, 1L, false) };

        // Rewards are read and shown one at a time, so the row before the bad one is already up
        // when the exception leaves the method, and the one after it is never reached.
        Assert.Throws<FormatException>(() => screen.DisplayAcheivements(2, rewards));

        Assert.Equal(["ok"], Shown().Select(e => e.ID));
    }

    [Fact]
    public void Submitting_an_entry_claims_its_reward_through_the_client()
    {
        screen.DisplayAcheivements(3, [Reward("two", 20L, 2L, false)]);

        Shown()[0].Submit();

        // No server takes part: the claim is seen by the reward id that the client has put in its
        // envelope.
        Assert.Equal("two", client.Envelope.RewardId);
    }

    [Fact]
    public void The_link_is_shown_on_the_first_frame_and_shared_only_once_known()
    {
        screen.ShareReferralLink();
        Assert.Empty(shared);

        // The link is set before any frame has run, because the label takes it over on the first
        // one.
        ReferralManager.referralLink = "http://127.0.0.1:5080/r/abc123";
        world.Frames(1);
        screen.ShareReferralLink();

        Assert.Equal("http://127.0.0.1:5080/r/abc123", screen.referralLinkText!.Text);
        Assert.Equal(["http://127.0.0.1:5080/r/abc123|"], shared);
    }

    /// <summary>
    /// Joins address and subject with a bar, so the expected entry ending in "|" also proves that
    /// the subject is empty.
    /// </summary>
    private sealed class RecordingShareSheet(List<string> shared) : IShareSheet
    {
        public void ShareUrl(string url, string subject) => shared.Add($"{url}|{subject}");
    }
}
