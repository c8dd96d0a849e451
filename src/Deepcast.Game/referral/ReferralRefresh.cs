using Deepcast.Engine.Routines;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Net;

namespace Deepcast.Game.Referral;

/// <summary>
/// Asks the server for the referrals when the referral screen opens and again every few seconds while it
/// shows, so that a friend's first throws count on the open screen. One request at a time: the next goes a few
/// seconds after the last one's answer or failure, so a slow server never has them pile up.
/// </summary>
public sealed class ReferralRefresh : Component
{
    /// <summary>Seconds between two requests.</summary>
    public const float IntervalSeconds = 3f;

    /// <summary>The last request, which runs on the client and outlives the screen.</summary>
    private Routine? asking;

    /// <inheritdoc/>
    protected override void OnEnabled() => StartRoutine(Refresh());

    private bool Answered() => asking is not { IsRunning: true };

    private IEnumerator<RoutineStep> Refresh()
    {
        while (true)
        {
            // A request of an earlier opening may still be on its way.
            if (asking is { IsRunning: true })
                yield return RoutineStep.Until(Answered);
            // Signed out, the connection-lost screen signs in again; asking meanwhile would only fail again.
            if (ClientManager.InstanceOrNone is { IsSigned: true } client)
            {
                asking = client.FetchReferrals();
                yield return RoutineStep.Until(Answered);
            }
            yield return RoutineStep.Seconds(IntervalSeconds);
        }
    }
}
