using System.Globalization;
using Deepcast.Engine.Scenes;
using Deepcast.Engine.Ui;
using Deepcast.Game.Core;
using Deepcast.Game.Net;
using Deepcast.Game.Platform;

namespace Deepcast.Game.Referral;

/// <summary>
/// The referral screen: the player's referral link, shared from here, and the milestones not yet claimed,
/// one pooled entry each under <see cref="acheivementsParent"/>, in the server's order. Claiming a milestone
/// uses up its friends for every other milestone; the claimed entry fades out.
/// </summary>
public sealed class ReferralManager : Component
{
    /// <summary>The pool tag of milestone entries.</summary>
    public const string REFERRAL_ACHEIVEMENT = "Referral Acheivement";

    /// <summary>Seconds a claimed entry takes to fade out.</summary>
    public const float FadeSeconds = 0.3f;

    /// <summary>
    /// The player's referral link, one for every referral screen of the current scene, written by the server's
    /// answers; none until the first sign-in answer.
    /// </summary>
    public static string? referralLink
    {
        get => SharedReferrals.Current.Link;
        set => SharedReferrals.Current.Link = value;
    }

    /// <summary>The last total of referred friends received in the current scene.</summary>
    public static int TotalReferrals
    {
        get => SharedReferrals.Current.Total;
        set => SharedReferrals.Current.Total = value;
    }

    /// <summary>The container of the milestone entries (scene value).</summary>
    public Transform? acheivementsParent;

    /// <summary>Shows the referral link (scene value).</summary>
    public TextLabel? referralLinkText;

    /// <summary>The platform's share sheet (scene value); without one sharing does nothing.</summary>
    public IShareSheet? shareSheet;

    /// <summary>
    /// Rebuilds the milestone list from the referrals answer: every entry is deactivated, and each reward not
    /// yet claimed gets one, the entries of earlier lists first, in container order, then new ones from the
    /// pool, so that opening the screen again and again shows the same rows without making more. A reward that
    /// cannot be read ends the rebuild there; the entries built before it stay.
    /// </summary>
    /// <exception cref="FormatException">A "claimed" that is not a boolean or a "requirement" that is not an integer.</exception>
    /// <exception cref="InvalidOperationException">The pool has no expandable milestone template.</exception>
    public void DisplayAcheivements(int totalReferrals, List<Dictionary<string, object?>> acheivements)
    {
        ArgumentNullException.ThrowIfNull(acheivements);
        TotalReferrals = totalReferrals;
        var waiting = Entries(shownOnly: false);
        foreach (var entry in waiting)
            entry.SceneObject.SetActive(false);
        var reused = 0;
        foreach (var reward in acheivements)
        {
            if (bool.Parse(TextOf(reward, "claimed")))
                continue;
            // Read before an entry is taken, so a requirement that cannot be read leaves no blank entry behind.
            var requirement = TextOf(reward, "requirement");
            var required = int.Parse(requirement, NumberStyles.Integer, CultureInfo.InvariantCulture);
            var entry = reused < waiting.Count ? Reuse(waiting[reused++]) : NewEntry();
            var amount = BigAmount.TryParse(TextOf(reward, "amount"), out var parsed) ? parsed : BigAmount.Zero;
            entry.Progress = totalReferrals;
            entry.Required = required;
            entry.Title = $"Invite {requirement} Friends";
            entry.Prize = amount.ToString();
            entry.id = TextOf(reward, "_id");
        }
    }

    /// <summary>Opens the share sheet with the referral link; nothing before the link is known.</summary>
    public void ShareReferralLink()
    {
        if (referralLink is { } link)
            shareSheet?.ShareUrl(link, string.Empty);
    }

    /// <summary>
    /// The claimed milestone leaves the list: its requirement is taken from every shown entry's progress (its
    /// own included), and it fades out and goes back to the pool. An unknown identifier changes nothing.
    /// </summary>
    public void RemoveAcheivement(string id)
    {
        var shown = Entries(shownOnly: true);
        var found = shown.LastOrDefault(e => e.id == id);
        if (found is null)
            return;
        foreach (var entry in shown)
        {
            entry.progress -= found.required;
            entry.UpdateProgress();
        }
        var group = found.SceneObject.GetComponent<OpacityGroup>() ?? found.SceneObject.AddComponent<OpacityGroup>();
        Scene.Tweens.To(group, () => group.Alpha, a => group.Alpha = a, 0f, FadeSeconds)
            .OnComplete(() => found.SceneObject.SetActive(false));
    }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (referralLinkText is not null)
            referralLinkText.Text = referralLink ?? string.Empty;
    }

    /// <summary>
    /// An entry of an earlier list, taken again in container order so that the rows keep their places: a fade
    /// still running from a claim would hide it once done, and a finished one left it invisible.
    /// </summary>
    private ReferralAcheivementManager Reuse(ReferralAcheivementManager entry)
    {
        var row = entry.SceneObject;
        Scene.Tweens.KillAll(row);
        if (row.GetComponent<OpacityGroup>() is { } group)
            group.Alpha = 1f;
        row.SetActive(true);
        return entry;
    }

    /// <summary>
    /// A new entry from the pool, appended to the container; it claims through the client for as long as it
    /// lives, so the listener is added once, here.
    /// </summary>
    private ReferralAcheivementManager NewEntry()
    {
        var pool = ObjectPooler.Instance;
        var client = ClientManager.Instance;
        var entry = pool.GetPooledObject(REFERRAL_ACHEIVEMENT, true, true, acheivementsParent)?.GetComponent<ReferralAcheivementManager>()
            ?? throw new InvalidOperationException($"The pool has no expandable \"{REFERRAL_ACHEIVEMENT}\" entry.");
        entry.OnSubmitted.Add(client.ClaimReferralReward);
        return entry;
    }

    /// <summary>The milestone entries in the container, in container order: the shown ones, or all of them.</summary>
    private List<ReferralAcheivementManager> Entries(bool shownOnly)
    {
        var entries = new List<ReferralAcheivementManager>();
        if (acheivementsParent is null)
            return entries;
        foreach (var child in acheivementsParent.Children)
        {
            if ((!shownOnly || child.SceneObject.ActiveSelf) && child.SceneObject.GetComponent<ReferralAcheivementManager>() is { } entry)
                entries.Add(entry);
        }
        return entries;
    }

    private static string TextOf(Dictionary<string, object?> reward, string key) =>
        ResponseValues.TextForm(reward.GetValueOrDefault(key));
}
