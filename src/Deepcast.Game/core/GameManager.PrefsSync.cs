using Deepcast.Game.Net;
using Deepcast.Protocol;

namespace Deepcast.Game.Core;

public sealed partial class GameManager
{
    /// <summary>
    /// Writes every progress change back to the server from now on: one listener per change event, each syncing
    /// its value as text. Each call adds a further set of listeners.
    /// </summary>
    public void ListenToPrefsUpdates()
    {
        OnUpdateThread.Add(() => ClientManager.Instance!.SyncPref(PrefsKeys.ThreadLevel, PrefsText.Whole(ThreadLevel)));
        OnUpdateHook.Add(() => ClientManager.Instance!.SyncPref(PrefsKeys.HookLevel, PrefsText.Whole(HookLevel)));
        OnUpdateEnergy.Add(() => ClientManager.Instance!.SyncPref(PrefsKeys.Energy, PrefsText.Whole(Energy)));
        OnUpdateRedeem.Add(() => ClientManager.Instance!.SyncPref(PrefsKeys.Redeem, PrefsText.Amount(Redeem)));
        OnUpdateDiamonds.Add(() => ClientManager.Instance!.SyncPref(PrefsKeys.Diamonds, PrefsText.Amount(Diamonds)));
        OnUpdateMoney.Add(() => ClientManager.Instance!.SyncPref(PrefsKeys.Money, PrefsText.Amount(Money)));
    }
}
