using System.Globalization;
using System.Text;
using Deepcast.Engine.Events;
using Deepcast.Engine.Logging;
using Deepcast.Engine.Routines;
using Deepcast.Game.Core;
using Deepcast.Game.Platform;
using Deepcast.Protocol;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>
/// The game's link to its server. Holds the device's identity as the request envelope (the body of every
/// POST), the token sign-in returns and the connection state; sends every request as a routine, enciphers every
/// body, deciphers answers marked as enciphered, turns each answer into a string-keyed dictionary, and raises
/// <see cref="OnConnect"/> and <see cref="OnDisconnect"/>. It retries nothing that failed, which the
/// connection-lost screen does; only a rate limit (429) is waited out and the request sent again, as it is no outage. The feature requests live in the other parts of this class.
/// </summary>
public sealed partial class ClientManager : Singleton<ClientManager>, IProgressServer
{
    /// <summary>The status of a rate limit, waited out rather than taken for an outage.</summary>
    private const int TooManyRequests = 429;

    /// <summary>The seconds waited out after a rate limit that says nothing of how long.</summary>
    private const double DefaultRateLimitWait = 5;

    /// <summary>The longest wait for a rate limit, whatever the server says: a minute, the server's default window.</summary>
    private const double MaxRateLimitWait = 60;

    private bool isSigned;
    private string? token;
    private List<string> routesInProgress = [];

    /// <summary>The server's base address, without a trailing "/"; every endpoint is appended to it as it stands.</summary>
    public string apiLink = string.Empty;

    /// <summary>The pass phrase of the payload cipher, shared with the server.</summary>
    public string encryptionKey = ProtocolDefaults.PassPhrase;

    /// <summary>The web page's base address (scheme and host, no trailing "/"), opened by <see cref="OpenGamePage"/>.</summary>
    public string webPage = string.Empty;

    /// <summary>The network (a scene value).</summary>
    public IHttpService? Http { get; set; }

    /// <summary>This device's identity (a scene value).</summary>
    public IDeviceInfo? Device { get; set; }

    /// <summary>The desktop's browser (a scene value).</summary>
    public IBrowser? Browser { get; set; }

    private GameEnvelope request = null!;
    private Dictionary<string, string> prefs = [];
    private PendingPrefs pending = null!;
    private OutageLog outage = null!;

    /// <summary>A sign-in answer was applied.</summary>
    public EventList OnSign { get; } = new();

    /// <summary>
    /// Raised after <see cref="OnSign"/> when the sign-in answer says what came in by the server's clock while the
    /// player was away and how long the refill step under way has left.
    /// </summary>
    public EventList<TimeAway> OnTimeAway { get; } = new();

    /// <summary>The server answered with success after a time without connection.</summary>
    public EventList OnConnect { get; } = new();

    /// <summary>A request failed to reach the server after a time with connection, or at start.</summary>
    public EventList OnDisconnect { get; } = new();

    /// <summary>A progress sync was accepted.</summary>
    public EventList OnPrefsUpdate { get; } = new();

    /// <summary>A settings document was applied. Lasts for the whole run; each document gets a handler of its own.</summary>
    public EventList OnGetSettings { get; } = new();

    /// <summary>The referral totals arrived: the number of friends referred and the rewards, in the server's order.</summary>
    public EventList<int, List<Dictionary<string, object?>>> OnGetReferrals { get; } = new();

    /// <summary>A referral reward was paid; carries the reward's identifier.</summary>
    public EventList<string> OnClaimReferralReward { get; } = new();

    /// <summary>
    /// The server answered a referrer report: the link, and why the server did not take it, or none when the
    /// player joined through it.
    /// </summary>
    public EventList<string, string?> OnReferrerAnswered { get; } = new();

    /// <summary>The most recent decisive answer was a success.</summary>
    public bool IsConnected { get; set; }

    /// <summary>The most recent decisive outcome was a failure to reach the server.</summary>
    public bool IsDisconnected { get; set; }

    /// <summary>True once a sign-in answer has been applied, until the connection is lost.</summary>
    public bool IsSigned => isSigned;

    /// <summary>The request envelope as it stands; every POST sends it.</summary>
    public GameEnvelope Envelope => request;

    /// <summary>The release step: the registration as the game manager's server goes with the manager's own.</summary>
    protected override void OnDestroyed()
    {
        if (!_IsPersistent)
            Scene.Registry.Unregister<IProgressServer>(this);
        base.OnDestroyed();
    }

    /// <summary>The creation steps: the empty state, the envelope from the device identity, and the connection listeners.</summary>
    protected override void OnRegistered()
    {
        routesInProgress = [];
        isSigned = false;
        IsConnected = false;
        IsDisconnected = false;
        prefs = [];
        Scene.Registry.Register<IProgressServer>(this);
        var device = Device ?? throw new InvalidOperationException("The client needs the device's identity.");
        request = new GameEnvelope(device.DeviceId, device.DeviceModel, device.DeviceName, device.DeviceType, ShowNetworkInterfaces())
            .WithDeviceSecret(OwnDeviceSecret(device));
        RestorePending();
        outage = new OutageLog(Scene.Log, Scene.Clock);

        OnConnect.Add(() =>
        {
            IsConnected = true;
            IsDisconnected = false;
            Scene.Log.Info("Player is connected");
            outage.Recovered();
            // Next frame, so that a sign-in answer that brought the connection back has stored its token first.
            StartRoutine(PostPendingNextFrame());
        });
        OnDisconnect.Add(() =>
        {
            IsConnected = false;
            IsDisconnected = true;
            Scene.Log.Info("Player is disconnected");
        });
    }

    /// <summary>Starts <see cref="SendRequest"/> as a routine and returns at once.</summary>
    public void Fetch(string endpoint, string method, object? body, Action<Dictionary<string, object?>>? callback, bool spamable,
        Action<Dictionary<string, object?>>? refused = null) =>
        StartRoutine(SendRequest(endpoint, method, body, callback, spamable, refused));

    /// <summary>
    /// One request over several frames: the bearer token once one is held, the body enciphered as
    /// {"data": cipher text}, the answer parsed (and deciphered when marked so), and the callback for a success
    /// only; an answer without success goes to <paramref name="refused"/>, when given. A request that does not
    /// reach the server, or gets an HTTP error, marks the connection as lost.
    /// </summary>
    public IEnumerator<RoutineStep> SendRequest(string endpoint, string method, object? body,
        Action<Dictionary<string, object?>>? callback, bool spamable, Action<Dictionary<string, object?>>? refused = null)
    {
        var http = Http ?? throw new InvalidOperationException("The client has no network.");
        var url = apiLink + endpoint;
        byte[]? content = null;
        if (body is not null)
        {
            var cipher = AesHandler.Encrypt(JsonConvert.SerializeObject(body), encryptionKey);
            content = Encoding.UTF8.GetBytes("{\"" + EnvelopeKeys.Data + "\":\"" + cipher + "\"}");
        }
        Scene.Log.Info($"Send {method} request to {url}");

        if (!spamable)
        {
            if (routesInProgress.Contains(endpoint))
                yield break;
            routesInProgress.Add(endpoint);
        }
        try
        {
            var sending = http.SendAsync(new HttpExchange(method, url, Headers(content is not null), content));
            yield return RoutineStep.Until(sending);
            var outcome = Outcome(sending);
            // A rate limit is no outage: the same request goes out again once the server's wait is over, with the
            // token as it stands then.
            while (outcome.Status == TooManyRequests && !outcome.NetworkFailure)
            {
                var wait = RateLimitWait(outcome.RetryAfter);
                Scene.Log.Info(string.Create(CultureInfo.InvariantCulture, $"{method} {url} was rate limited: sent again in {wait:0.#} s"));
                yield return RoutineStep.Seconds(wait);
                sending = http.SendAsync(new HttpExchange(method, url, Headers(content is not null), content));
                yield return RoutineStep.Until(sending);
                outcome = Outcome(sending);
            }
            if (outcome.NetworkFailure || outcome.IsHttpError)
            {
                var why = outcome.NetworkFailure ? outcome.FailureReason : $"HTTP {outcome.Status} {LoggedBody.Shortened(outcome.Body)}";
                try
                {
                    WhenDiconnected($"Method {method} to {url}");
                }
                catch (ServerConnectionException lost)
                {
                    // The failure ends the request here rather than at the engine's routine boundary, which would
                    // log every retry of an outage as an error with its stack.
                    outage.Failed($"{method} {url}", why ?? "no reason given", lost);
                    yield break;
                }
            }

            // The bodies (the settings document among them) are for looking into a fault: built only when asked for.
            var log = Scene.Log;
            if (log.IsEnabled(LogLevel.Debug))
                log.Debug($"Response {method} from {url}\n{LoggedBody.WithoutSecrets(outcome.Body)}");
            else
                log.Info($"Response {method} from {url}");
            var answer = DeserializeHandler(outcome.Body);
            if (answer.TryGetValue(EnvelopeKeys.Encrypted, out var encrypted) && (bool)encrypted!)
            {
                var plain = AesHandler.Decrypt(ResponseValues.TextForm(answer[EnvelopeKeys.Data]), encryptionKey);
                answer = DeserializeHandler(plain);
                if (log.IsEnabled(LogLevel.Debug))
                    log.Debug($"Decrypted data:\n{LoggedBody.WithoutSecrets(plain)}");
            }

            if (answer.TryGetValue(AnswerKeys.Success, out var success) && bool.Parse(ResponseValues.TextForm(success)))
            {
                if (!IsConnected)
                    OnConnect.Raise();
                IsConnected = true;
                IsDisconnected = false;
                callback?.Invoke(answer);
            }
            else
            {
                refused?.Invoke(answer);
            }
        }
        finally
        {
            if (!spamable)
                routesInProgress.Remove(endpoint);
        }
    }

    /// <summary>The bearer token once one is held, and the content type of a body.</summary>
    private List<KeyValuePair<string, string>> Headers(bool withBody)
    {
        var headers = new List<KeyValuePair<string, string>>(2);
        if (token is not null)
            headers.Add(new("Authorization", "Bearer " + token));
        if (withBody)
            headers.Add(new("Content-Type", "application/json"));
        return headers;
    }

    private static HttpOutcome Outcome(Task<HttpOutcome> sending) =>
        sending.IsCompletedSuccessfully ? sending.Result : HttpOutcome.Unreached(sending.Exception?.GetBaseException().Message ?? "cancelled");

    /// <summary>
    /// The seconds to wait out a rate limit: the server's Retry-After, at least a second so that a zero does not
    /// send again at once, and at most <see cref="MaxRateLimitWait"/> so that one odd answer does not stall the game.
    /// </summary>
    private static float RateLimitWait(TimeSpan? retryAfter) =>
        (float)Math.Clamp(retryAfter?.TotalSeconds ?? DefaultRateLimitWait, 1, MaxRateLimitWait);

    /// <summary>True when the text, trimmed, is a JSON object or array.</summary>
    public bool IsValidJson(string? strInput)
    {
        if (string.IsNullOrWhiteSpace(strInput))
            return false;
        strInput = strInput.Trim();
        if (!(strInput.StartsWith('{') && strInput.EndsWith('}')) && !(strInput.StartsWith('[') && strInput.EndsWith(']')))
            return false;
        try
        {
            JToken.Parse(strInput);
            return true;
        }
        catch (JsonReaderException e)
        {
            Scene.Log.Info(e.Message);
            return false;
        }
        catch (Exception e)
        {
            Scene.Log.Info(e.ToString());
            return false;
        }
    }

    /// <summary>
    /// A JSON object as a new dictionary: members whose text is itself a JSON object become nested dictionaries,
    /// arrays stay the JSON library's array nodes, other values stay as they are.
    /// </summary>
    /// <exception cref="FormatException">"Invalid json!": the text is not a JSON object or array.</exception>
    /// <exception cref="JsonException">The text is a JSON array.</exception>
    public Dictionary<string, object?> DeserializeHandler(string json)
    {
        if (!IsValidJson(json))
            throw new FormatException("Invalid json!");
        var parsed = JsonConvert.DeserializeObject<Dictionary<string, object?>>(json, ResponseValues.ReadSettings)
            ?? throw new FormatException("Invalid json!");
        var result = new Dictionary<string, object?>(parsed.Count);
        foreach (var (key, value) in parsed)
        {
            result[key] = ResponseValues.MayHoldObject(value) && TryDeserialize(ResponseValues.TextForm(value)) is { } nested
                ? nested
                : value;
        }
        return result;
    }

    /// <summary>Marks the connection as lost and fails the calling routine; never returns normally.</summary>
    /// <exception cref="ServerConnectionException">Always.</exception>
    public void WhenDiconnected(string? message)
    {
        if (!IsDisconnected)
            OnDisconnect.Raise();
        isSigned = false;
        IsConnected = false;
        IsDisconnected = true;
        var text = "Client could not connect to the server ";
        if (!string.IsNullOrEmpty(message))
            text += "\nMessage: " + message;
        throw new ServerConnectionException(text);
    }

    /// <summary>The first network interface's hardware address as "3C-5A-B4-00-11-22", or none.</summary>
    public string? ShowNetworkInterfaces()
    {
        var interfaces = Device?.NetworkInterfaceAddresses() ?? [];
        if (interfaces.Count == 0 || interfaces[0].Length == 0)
            return null;
        return string.Join("-", interfaces[0].Select(b => b.ToString("X2", CultureInfo.InvariantCulture)));
    }

    /// <summary>Opens the game's web page with the player's token in the desktop's browser.</summary>
    public void OpenGamePage()
    {
        var address = $"{webPage}/fishing?token={Uri.EscapeDataString(token ?? string.Empty)}";
        // The address carries the token, so it is never written to the log.
        if (Browser?.Open(address) != true)
            Scene.Log.Warning("The game's web page could not be opened: no browser could be started");
    }

    private Dictionary<string, object?>? TryDeserialize(string json)
    {
        // Most members are plain texts (the enciphered data, a token): told apart here rather than by a failure
        // thrown and caught for every answer. Only an object's text makes a dictionary.
        if (!json.AsSpan().TrimStart().StartsWith('{') || !IsValidJson(json))
            return null;
        try
        {
            return DeserializeHandler(json);
        }
        catch (Exception e) when (e is FormatException or JsonException or InvalidCastException)
        {
            return null;
        }
    }
}
