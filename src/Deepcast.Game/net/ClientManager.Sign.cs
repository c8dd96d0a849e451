using Deepcast.Engine;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;
using Deepcast.Game.Referral;
using Deepcast.Protocol;
using Newtonsoft.Json;

namespace Deepcast.Game.Net;

/// <summary>
/// Sign-in and the progress sync. Sign-in sends the envelope; its answer brings the token, the stored progress
/// (restored through <see cref="GameManager"/>'s properties), the customer id and the referral link. Every
/// progress change afterwards goes out with all values synced since start. Values the server has not accepted
/// yet are kept on the device and sent again when the connection is back, or with the next run's sign-in.
/// </summary>
public sealed partial class ClientManager
{
    List<KeyValuePair<string, string>> waitingAtSignIn = [];

    /// <summary>Signs in with the envelope; the answer is applied once per connection.</summary>
    public void Sign() => Fetch("/player/sign", "POST", request, ApplySignIn, spamable: true);

    /// <summary>Sets one pending value and syncs all of them.</summary>
    public void SyncPref(string key, string value)
    {
        prefs[key] = value;
        pending.Set(key, value);
        SyncPrefs(prefs);
    }

    /// <summary>
    /// Puts the pending values into the envelope as JSON text and, while connected, posts them; while not, they
    /// wait and go out once the connection is back.
    /// </summary>
    public void SyncPrefs(Dictionary<string, string>? values)
    {
        var sent = new Dictionary<string, string>(values ?? prefs);
        request[EnvelopeKeys.Prefs] = JsonConvert.SerializeObject(sent);
        if (!IsConnected)
            return;
        Fetch("/player/prefs", "POST", request, _ =>
        {
            pending.Accepted(sent);
            OnPrefsUpdate.Raise();
        }, spamable: true);
    }

    /// <summary>
    /// Sets the values an earlier run or an outage left pending again through <see cref="GameManager"/>'s
    /// properties, so that they win over what a sign-in restored and sync again.
    /// </summary>
    public void ReapplyPending()
    {
        var gameManager = GameManager.Instance!;
        var waiting = waitingAtSignIn;
        waitingAtSignIn = [];
        foreach (var (key, value) in waiting)
        {
            // A value the sign-in brought back as it was needs no second sync.
            if (!PrefsKeys.All.Contains(key) || PrefsText.Current(gameManager, key) != value)
                PrefsText.Apply(gameManager, key, value, Scene.Log);
        }
    }

    private void RestorePending()
    {
        pending = new PendingPrefs(Scene.Store, Scene.Log);
        if (pending.Values.Count == 0)
            return;
        foreach (var (key, value) in pending.Values)
            prefs[key] = value;
        // The first sign-in carries them, and the server stores them before it answers.
        request[EnvelopeKeys.Prefs] = JsonConvert.SerializeObject(prefs);
        Scene.Log.Info($"Progress from an earlier run waits for the server: {string.Join(", ", pending.Values.Keys)}");
    }

    private IEnumerator<RoutineStep> PostPendingNextFrame()
    {
        yield return RoutineStep.NextFrame;
        if (IsConnected && isSigned && pending.Values.Count > 0)
            SyncPrefs(prefs);
    }

    private void ApplySignIn(Dictionary<string, object?> answer)
    {
        // A server that makes the secret itself hands it out once: kept before anything else, so that a later
        // failure does not lose it.
        if (answer.TryGetValue(DeviceSecretKey, out var issued) && issued is not null)
            KeepDeviceSecret(ResponseValues.TextForm(issued));
        if (isSigned)
            return;
        // The restore below syncs what the server sent straight back once the sync listeners are in place;
        // what was waiting before it is what must win.
        waitingAtSignIn = [.. pending.Values];
        var progress = ResponseValues.Dictionary(answer, EnvelopeKeys.Prefs);
        var redeem = progress[PrefsKeys.Redeem];
        var energy = ResponseValues.Dictionary(progress, PrefsKeys.Energy);
        token = ResponseValues.Text(answer, TokenKey);

        var gameManager = GameManager.Instance!;
        gameManager.Diamonds = ResponseValues.Amount(progress, PrefsKeys.Diamonds);
        gameManager.Money = ResponseValues.Amount(progress, PrefsKeys.Money);
        gameManager.Redeem = ResponseValues.Amount(
            redeem as Dictionary<string, object?> ?? throw new InvalidCastException("\"redeem\" is not an object"), PrefsKeys.Value);
        gameManager.Energy = ResponseValues.Truncated(energy, PrefsKeys.Value);
        gameManager.ThreadLevel = ResponseValues.Truncated(progress, PrefsKeys.ThreadLevel);
        gameManager.HookLevel = ResponseValues.Truncated(progress, PrefsKeys.HookLevel);

        var ads = AdMediationHandler.Instance ?? throw new InvalidOperationException("The scene has no ad mediation adapter.");
        ads.CustomerId = ResponseValues.Text(answer, "customerId");
        ReferralManager.referralLink = ResponseValues.Text(answer, "referral_link");
        isSigned = true;
        OnSign.Raise();
    }

    /// <summary>
    /// The device's secret, made and kept on the device before its first sign-in when it has none, so that the
    /// server learns it from that sign-in and a first answer lost on the way locks nothing out.
    /// </summary>
    private string OwnDeviceSecret(IDeviceInfo device)
    {
        if (device.DeviceSecret is { } kept)
            return kept;
        var made = DeviceSecretText.NewSecret();
        device.KeepDeviceSecret(made);
        Scene.Log.Info("Made the device secret for the first sign-in");
        return made;
    }

    private void KeepDeviceSecret(string secret)
    {
        if (secret.Length == 0 || request.TryGetValue(DeviceSecretKey, out var known) && Equals(known, secret))
            return;
        Device!.KeepDeviceSecret(secret);
        request[DeviceSecretKey] = secret;
        Scene.Log.Info("Kept the device secret the server issued");
    }
}
