using System.Globalization;
using Deepcast.Engine.Routines;
using Deepcast.Game.Core;
using Deepcast.Protocol;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>
/// The referral requests: the friends counted and the milestone rewards, the link this player arrived through,
/// and the claim of one reward, paid in diamonds.
/// </summary>
public sealed partial class ClientManager
{
    /// <summary>Asks for the referral totals; raises <see cref="OnGetReferrals"/> with them.</summary>
    public void GetReferrals() => FetchReferrals();

    /// <summary>Asks for the referral totals as <see cref="GetReferrals"/> does; the routine runs until the answer or the failure.</summary>
    public Routine FetchReferrals() => StartRoutine(SendRequest("/referrals", "GET", null, ApplyReferrals, spamable: true));

    /// <summary>Why the server did not take a referral link, when its answer gives no reason.</summary>
    public const string UnexplainedRefusal = "the server did not take it";

    /// <summary>
    /// Tells the server the referral link the player arrived through; it rides along with every later POST. The
    /// answer raises <see cref="OnReferrerAnswered"/>.
    /// </summary>
    public void SendReferrer(string url)
    {
        request = request.WithReferrerLink(url);
        Fetch("/player/referrer", "POST", request, _ => OnReferrerAnswered.Raise(url, null), spamable: true,
            refused: answer => OnReferrerAnswered.Raise(url, RefusalReason(answer)));
    }

    /// <summary>Claims one referral reward; the answer's amount is added to the diamonds.</summary>
    public void ClaimReferralReward(string id)
    {
        request = request.WithRewardId(id);
        Fetch("/referrals/claim", "POST", request, answer =>
        {
            var data = ResponseValues.Dictionary(answer, AnswerKeys.Data);
            var amount = ResponseValues.Amount(data, AnswerKeys.Amount);
            var gameManager = GameManager.Instance;
            gameManager.Diamonds = gameManager.Diamonds + amount;
            OnClaimReferralReward.Raise(id);
        }, spamable: true);
    }

    private static string RefusalReason(Dictionary<string, object?> answer) =>
        answer.TryGetValue(AnswerKeys.Error, out var error) && error is not null && ResponseValues.TextForm(error) is { Length: > 0 } reason
            ? reason
            : UnexplainedRefusal;

    private void ApplyReferrals(Dictionary<string, object?> answer)
    {
        var data = ResponseValues.Dictionary(answer, AnswerKeys.Data);
        var rewards = data[AnswerKeys.Rewards] as JArray ?? throw new InvalidCastException($"\"{AnswerKeys.Rewards}\" is not an array");
        var list = new List<Dictionary<string, object?>>(rewards.Count);
        foreach (var element in rewards)
        {
            var reward = element as JObject ?? throw new InvalidCastException("a reward is not an object");
            list.Add(new Dictionary<string, object?>
            {
                [AnswerKeys.RewardId] = reward[AnswerKeys.RewardId],
                [AnswerKeys.Amount] = reward[AnswerKeys.Amount],
                [AnswerKeys.Requirement] = reward[AnswerKeys.Requirement],
                [AnswerKeys.Claimed] = reward[AnswerKeys.Claimed],
            });
        }
        var total = int.Parse(ResponseValues.TextForm(data[AnswerKeys.TotalReferrals]), NumberStyles.Integer, CultureInfo.InvariantCulture);
        OnGetReferrals.Raise(total, list);
    }
}
