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
        OnUpdateThread.Add(() => Sync(PrefsKeys.ThreadLevel));
        OnUpdateHook.Add(() => Sync(PrefsKeys.HookLevel));
        OnUpdateEnergy.Add(() => Sync(PrefsKeys.Energy));
        OnUpdateRedeem.Add(() => Sync(PrefsKeys.Redeem));
        OnUpdateDiamonds.Add(() => Sync(PrefsKeys.Diamonds));
        OnUpdateMoney.Add(() => Sync(PrefsKeys.Money));
    }

    private void Sync(string key) => Scene.Registry.Get<IProgressServer>().SyncPref(key, PrefsText.Current(this, key));
}
