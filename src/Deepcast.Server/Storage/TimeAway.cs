using System.Globalization;
using Deepcast.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Storage;

/// <summary>
/// What a sign-in added for the time the player was away: the progress after it, the stamps to store, the time
/// since the server last heard of the player, what came in meanwhile, and the time left of the energy step under way.
/// </summary>
public sealed record TimeAway(
    PlayerProgress Progress, RefillStamps Stamps, TimeSpan Away, int EnergyGained, double RedeemGained, TimeSpan? NextEnergy)
{
    /// <summary>True when energy or redeem came in.</summary>
    public bool Gained => EnergyGained > 0 || RedeemGained > 0;

    /// <summary>The values that came in, as the history keeps a change: the new energy and redeem amount as texts.</summary>
    public string HistoryText
    {
        get
        {
            var text = new JObject();
            if (EnergyGained > 0) text[PrefsKeys.Energy] = Progress.Energy.ToString(CultureInfo.InvariantCulture);
            if (RedeemGained > 0) text[PrefsKeys.Redeem] = AmountText.Format(Progress.Redeem);
            return text.ToString(Formatting.None);
        }
    }
}
