using Deepcast.Engine.Routines;
using Deepcast.Game.Ads;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;
using Deepcast.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>
/// Sign-in and the progress sync. Sign-in sends the envelope; its answer brings the token, the stored progress
/// (restored through <see cref="GameManager"/>'s properties), the customer id and the referral link. Every
/// progress change afterwards goes out with all values synced since start. Values the server has not accepted
/// yet are kept on the device and sent again when the connection is back, or with the next run's sign-in. A value
/// the server refuses (named in an answer's "refusedPrefs") leaves them for good: it is logged once and never sent
/// again, while the values beside it were applied.
/// </summary>
public sealed partial class ClientManager
{
    private List<KeyValuePair<string, string>> waitingAtSignIn = [];

    /// <summary>Signs in with the envelope; the answer is applied once per connection.</summary>
    public void Sign()
    {
        var sent = PrefsInEnvelope();
        Fetch("/player/sign", "POST", request, answer => ApplySignIn(answer, sent), spamable: true);
    }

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
        request = request with { PrefsText = JsonConvert.SerializeObject(sent) };
        if (!IsConnected)
            return;
        Fetch("/player/prefs", "POST", request, answer =>
        {
            DropRefused(answer, sent);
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
        var gameManager = GameManager.Instance;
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
        request = request with { PrefsText = JsonConvert.SerializeObject(prefs) };
        Scene.Log.Info($"Progress from an earlier run waits for the server: {string.Join(", ", pending.Values.Keys)}");
    }

    private IEnumerator<RoutineStep> PostPendingNextFrame()
    {
        yield return RoutineStep.NextFrame;
        if (IsConnected && isSigned && pending.Values.Count > 0)
            SyncPrefs(prefs);
    }

    /// <summary>The pending values the envelope carries now, as the next POST sends them.</summary>
    private Dictionary<string, string> PrefsInEnvelope() =>
        request.PrefsText is { } text ? JsonConvert.DeserializeObject<Dictionary<string, string>>(text) ?? [] : [];

    /// <summary>
    /// Takes every value the server refused out of what waits for it and out of what later syncs send, unless it
    /// changed since it was sent; the server applied the values beside them.
    /// </summary>
    private void DropRefused(Dictionary<string, object?> answer, Dictionary<string, string> sent)
    {
        if (RefusedIn(answer) is not { } refused)
            return;
        var dropped = new List<string>();
        var settled = new Dictionary<string, string>();
        foreach (var (key, reason) in refused)
        {
            if (!sent.TryGetValue(key, out var value))
                continue;
            var waiting = pending.Values.TryGetValue(key, out var kept) && kept == value;
            var synced = prefs.TryGetValue(key, out var current) && current == value;
            if (synced)
                prefs.Remove(key);
            settled[key] = value;
            // Another answer may have dropped it already: each refusal is written once.
            if (waiting || synced)
                dropped.Add($"{key} = \"{value}\" ({reason})");
        }
        // Refused is settled too: it no longer waits for the server.
        pending.Accepted(settled);
        if (dropped.Count == 0)
            return;
        request = request with { PrefsText = JsonConvert.SerializeObject(prefs) };
        Scene.Log.Warning($"The server refused progress values, which are dropped: {string.Join("; ", dropped)}");
    }

    /// <summary>
    /// The values an answer names as refused, read through the answer's record; none when it names none, or when
    /// what it names is not a map of keys to reasons.
    /// </summary>
    private static IReadOnlyDictionary<string, string>? RefusedIn(Dictionary<string, object?> answer)
    {
        if (!answer.ContainsKey(EnvelopeKeys.RefusedPrefs))
            return null;
        try
        {
            return JObject.FromObject(answer).ToObject<ProgressAnswer>()?.RefusedPrefs;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private void ApplySignIn(Dictionary<string, object?> answer, Dictionary<string, string> sent)
    {
        // A server that makes the secret itself hands it out once: kept before anything else, so that a later
        // failure does not lose it.
        if (answer.TryGetValue(EnvelopeKeys.DeviceSecret, out var issued) && issued is not null)
            KeepDeviceSecret(ResponseValues.TextForm(issued));
        DropRefused(answer, sent);
        // A server that counts the time away applied what the sign-in carried first and counted on from there, so
        // its restore already holds those values: they wait no more and are not set again over it (a pending energy
        // from before a quit would undo the refill). From a server that says nothing of it, they win over the restore.
        var away = AwayIn(answer);
        if (away is not null)
            pending.Accepted(sent);
        if (isSigned)
            return;
        // The restore below syncs what the server sent straight back once the sync listeners are in place;
        // what was waiting before it is what must win.
        waitingAtSignIn = [.. pending.Values];
        var progress = ResponseValues.Dictionary(answer, EnvelopeKeys.Prefs);
        var redeem = progress[PrefsKeys.Redeem];
        var energy = ResponseValues.Dictionary(progress, PrefsKeys.Energy);
        token = ResponseValues.Text(answer, AnswerKeys.Token);

        var gameManager = GameManager.Instance;
        gameManager.Diamonds = ResponseValues.Amount(progress, PrefsKeys.Diamonds);
        gameManager.Money = ResponseValues.Amount(progress, PrefsKeys.Money);
        gameManager.Redeem = ResponseValues.Amount(
            redeem as Dictionary<string, object?> ?? throw new InvalidCastException("\"redeem\" is not an object"), PrefsKeys.Value);
        gameManager.Energy = ResponseValues.Truncated(energy, PrefsKeys.Value);
        gameManager.ThreadLevel = ResponseValues.Truncated(progress, PrefsKeys.ThreadLevel);
        gameManager.HookLevel = ResponseValues.Truncated(progress, PrefsKeys.HookLevel);

        var ads = AdMediationHandler.Instance;
        ads.CustomerId = ResponseValues.Text(answer, AnswerKeys.CustomerId);
        SharedReferrals.Current.Link = ResponseValues.Text(answer, AnswerKeys.ReferralLink);
        if (away is not null)
            KeepRestored(gameManager, sent);
        isSigned = true;
        OnSign.Raise();
        if (away is not null)
            OnTimeAway.Raise(away);
    }

    /// <summary>
    /// What the sign-in carried and the server applied is now the restored value: later syncs send that, never the
    /// value from before the restore (a pending energy from before a quit would undo the refill of the time away).
    /// </summary>
    private void KeepRestored(GameManager gameManager, Dictionary<string, string> sent)
    {
        var kept = false;
        foreach (var (key, value) in sent)
        {
            if (PrefsKeys.All.Contains(key) && prefs.TryGetValue(key, out var current) && current == value)
            {
                prefs[key] = PrefsText.Current(gameManager, key);
                kept = true;
            }
        }
        if (kept)
            request = request with { PrefsText = JsonConvert.SerializeObject(prefs) };
    }

    /// <summary>The answer's account of the time away, read through its record; none from a server that sends none or a malformed one.</summary>
    private TimeAway? AwayIn(Dictionary<string, object?> answer)
    {
        if (!answer.TryGetValue(AnswerKeys.Away, out var value) || value is null)
            return null;
        try
        {
            var away = JObject.FromObject(value).ToObject<AwayAnswer>();
            if (away is null)
                return null;
            var redeem = BigAmount.TryParse(away.Redeem, out var parsed) ? parsed : BigAmount.Zero;
            return new TimeAway(away.Seconds, away.Energy, redeem, away.NextEnergyIn is { } next ? (float)next : null);
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidCastException)
        {
            Scene.Log.Warning($"The sign-in's account of the time away could not be read: {e.Message}");
            return null;
        }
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
        if (secret.Length == 0 || request.DeviceSecret == secret)
            return;
        Device!.KeepDeviceSecret(secret);
        request = request.WithDeviceSecret(secret);
        Scene.Log.Info("Kept the device secret the server issued");
    }
}
