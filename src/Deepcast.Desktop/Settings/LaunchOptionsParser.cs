using System.Globalization;
using System.Text.Json;
using Deepcast.Game.Platform;

namespace Deepcast.Desktop;

/// <summary>
/// Reads the launch options: the settings file <c>$XDG_CONFIG_HOME/deepcast/settings.json</c>, then the
/// <c>DEEPCAST_*</c> environment variables, then the command-line flags. Anything malformed is refused with a
/// message naming where it came from, so a typo never silently starts the game with other values.
/// </summary>
internal static class LaunchOptionsParser
{
    /// <summary>The text shown for <c>--help</c> and after a bad flag.</summary>
    public const string Usage = """
        usage: deepcast [options]
          --server URL           game server address (default: the embedded server on loopback)
          --pass-phrase TEXT     pass phrase shared with the server (default: the built-in one)
          --data-dir DIR         data folder (default: $XDG_DATA_HOME/deepcast)
          --seed N               seed of the game's random numbers
          --link URL             a referral link handed to the game at start (or to the game already
                                 running with the same data folder)
          --web-host URL         the game's web page; only referral links on it are taken
                                 (default: the server's own address)
          --ad-load-delay S      seconds the local ad network takes to answer a request (default 2)
          --ad-fill-rate R       chance, 0 to 1, that an ad request is filled (default 1)
          --ad-interstitial-cap S  seconds between two interstitials at least (default 60)
          --ad-interstitial-seconds S  countdown before an interstitial can be closed (default 5)
          --ad-video-seconds S   length of a rewarded video (default 15)
          --width W, --height H  window size in pixels (default 540x960)
          --frames N             close after N drawn frames
          --settings-document F  apply this game settings document at start (tuning tables)
          --screenshot-at N PATH save frame N as a PNG image (may be repeated)
          --report-first-frame   print a line when the first frame has been drawn
          --report-frame-times   print the frame-time median and 99th percentile at the end, and
                                 what the frames over 18 ms spent their time on
          --report-long-frames   print a line for each frame over 18 ms at the end
          --report-startup       print at the end when each step of the start was done, from Main
                                 to the second frame, with the processor and compiler time used
          --check-drawing        draw each frame shown from the kept picture also whole, compare
                                 the two and print the differing pixels at the end (slow)
          --bare-window          open a plain window only (start-up comparison)
          --test-card            show the drawing test card instead of the game
        environment: DEEPCAST_SERVER, DEEPCAST_PASS_PHRASE, DEEPCAST_WEB_HOST, DEEPCAST_DATA_DIR, DEEPCAST_SEED,
                     DEEPCAST_LINK, DEEPCAST_WIDTH, DEEPCAST_HEIGHT
        """;

    /// <summary>Parses everything; <paramref name="environment"/> reads one variable (none when unset).</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        var values = new Dictionary<string, string>();
        ReadSettingsFile(SettingsFilePath(environment), values);
        ReadEnvironment(environment, values);

        var screenshots = new List<ScreenshotRequest>();
        var flags = new HashSet<string>();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--server": values["server"] = Next(args, ref i, arg); break;
                case "--pass-phrase": values["passPhrase"] = Next(args, ref i, arg); break;
                case "--web-host": values["webHost"] = Next(args, ref i, arg); break;
                case "--data-dir": values["dataDir"] = Next(args, ref i, arg); break;
                case "--seed": values["seed"] = Next(args, ref i, arg); break;
                case "--link": values["link"] = Next(args, ref i, arg); break;
                case "--ad-load-delay": values["adLoadDelay"] = Next(args, ref i, arg); break;
                case "--ad-fill-rate": values["adFillRate"] = Next(args, ref i, arg); break;
                case "--ad-interstitial-cap": values["adInterstitialCap"] = Next(args, ref i, arg); break;
                case "--ad-interstitial-seconds": values["adInterstitialSeconds"] = Next(args, ref i, arg); break;
                case "--ad-video-seconds": values["adVideoSeconds"] = Next(args, ref i, arg); break;
                case "--width": values["width"] = Next(args, ref i, arg); break;
                case "--height": values["height"] = Next(args, ref i, arg); break;
                case "--frames": values["frames"] = Next(args, ref i, arg); break;
                case "--settings-document": values["settingsDocument"] = Next(args, ref i, arg); break;
                case "--screenshot-at":
                    var frame = PositiveInt(Next(args, ref i, arg), "--screenshot-at");
                    screenshots.Add(new ScreenshotRequest(frame, Path.GetFullPath(Next(args, ref i, arg))));
                    break;
                case "--report-first-frame":
                case "--bare-window":
                case "--test-card":
                case "--report-frame-times":
                case "--report-startup":
                case "--report-long-frames":
                case "--check-drawing":
                    flags.Add(arg);
                    break;
                default:
                    throw new LaunchOptionsException($"unknown option '{arg}'");
            }
        }

        return new LaunchOptions
        {
            ServerUrl = values.TryGetValue("server", out var server) ? Address(server, "server") : null,
            PassPhrase = values.TryGetValue("passPhrase", out var passPhrase) ? PassPhrase(passPhrase) : Deepcast.Protocol.ProtocolDefaults.PassPhrase,
            WebHost = values.TryGetValue("webHost", out var webHost) ? Address(webHost, "web host") : null,
            DataDirectory = Path.GetFullPath(values.TryGetValue("dataDir", out var dir) ? dir : DefaultDataDirectory(environment)),
            Seed = values.TryGetValue("seed", out var seed) ? Int(seed, "seed") : null,
            Link = values.GetValueOrDefault("link"),
            Ads = AdSettings(values),
            Width = values.TryGetValue("width", out var width) ? WindowSide(width, "width") : LaunchOptions.DefaultWidth,
            Height = values.TryGetValue("height", out var height) ? WindowSide(height, "height") : LaunchOptions.DefaultHeight,
            Frames = values.TryGetValue("frames", out var frames) ? PositiveInt(frames, "frames") : null,
            SettingsDocument = values.TryGetValue("settingsDocument", out var document) ? ReadDocument(document) : null,
            Screenshots = screenshots,
            BareWindow = flags.Contains("--bare-window"),
            ReportFirstFrame = flags.Contains("--report-first-frame"),
            TestCard = flags.Contains("--test-card"),
            ReportFrameTimes = flags.Contains("--report-frame-times"),
            ReportStartup = flags.Contains("--report-startup"),
            ReportLongFrames = flags.Contains("--report-long-frames"),
            CheckDrawing = flags.Contains("--check-drawing"),
        };
    }

    /// <summary>Where the settings file lives for this environment.</summary>
    public static string SettingsFilePath(Func<string, string?> environment) =>
        Path.Combine(BaseFolder(environment, "XDG_CONFIG_HOME", ".config"), "deepcast", "settings.json");

    /// <summary>The data folder used when none is given.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment) =>
        Path.Combine(BaseFolder(environment, "XDG_DATA_HOME", Path.Combine(".local", "share")), "deepcast");

    private static string BaseFolder(Func<string, string?> environment, string variable, string homeRelative)
    {
        var configured = environment(variable);
        if (!string.IsNullOrEmpty(configured) && Path.IsPathRooted(configured))
        {
            return configured;
        }
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return Path.Combine(home, homeRelative);
    }

    private static void ReadSettingsFile(string path, Dictionary<string, string> values)
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            using var document = JsonDocument.Parse(File.ReadAllText(path));
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new LaunchOptionsException($"settings file {path}: the top level must be an object");
            }
            foreach (var property in document.RootElement.EnumerateObject())
            {
                if (!Array.Exists(SettingNames, n => n == property.Name))
                {
                    throw new LaunchOptionsException(
                        $"settings file {path}: unknown setting '{property.Name}' (known: {string.Join(", ", SettingNames)})");
                }
                values[property.Name] = property.Value.ValueKind switch
                {
                    JsonValueKind.String => property.Value.GetString()!,
                    JsonValueKind.Number => property.Value.GetRawText(),
                    _ => throw new LaunchOptionsException($"settings file {path}: '{property.Name}' must be a text or a number"),
                };
            }
        }
        catch (JsonException e)
        {
            throw new LaunchOptionsException($"settings file {path} is not valid JSON: {e.Message}");
        }
        catch (IOException e)
        {
            throw new LaunchOptionsException($"settings file {path} cannot be read: {e.Message}");
        }
    }

    private static readonly string[] SettingNames =
    [
        "server", "passPhrase", "webHost", "dataDir", "seed", "link", "width", "height",
        "adLoadDelay", "adFillRate", "adInterstitialCap", "adInterstitialSeconds", "adVideoSeconds",
    ];

    private static void ReadEnvironment(Func<string, string?> environment, Dictionary<string, string> values)
    {
        foreach (var (variable, key) in EnvironmentNames)
        {
            var value = environment(variable);
            if (!string.IsNullOrEmpty(value))
            {
                values[key] = value;
            }
        }
    }

    private static readonly (string Variable, string Key)[] EnvironmentNames =
    [
        ("DEEPCAST_SERVER", "server"), ("DEEPCAST_PASS_PHRASE", "passPhrase"), ("DEEPCAST_WEB_HOST", "webHost"), ("DEEPCAST_DATA_DIR", "dataDir"), ("DEEPCAST_SEED", "seed"),
        ("DEEPCAST_LINK", "link"), ("DEEPCAST_WIDTH", "width"), ("DEEPCAST_HEIGHT", "height"),
    ];

    private static string Next(IReadOnlyList<string> args, ref int i, string flag)
    {
        if (i + 1 >= args.Count)
        {
            throw new LaunchOptionsException($"option '{flag}' needs a value");
        }
        return args[++i];
    }

    private static int Int(string text, string name) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new LaunchOptionsException($"{name} must be a whole number, not '{text}'");

    private static int PositiveInt(string text, string name)
    {
        var value = Int(text, name);
        return value > 0 ? value : throw new LaunchOptionsException($"{name} must be at least 1, not '{text}'");
    }

    private static int WindowSide(string text, string name)
    {
        var value = Int(text, name);
        return value is >= 100 and <= 16384
            ? value
            : throw new LaunchOptionsException($"{name} must be between 100 and 16384 pixels, not '{text}'");
    }

    private static string ReadDocument(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LaunchOptionsException($"settings document {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>The local ad network's settings; a value no network could have is refused.</summary>
    private static LocalAdSettings AdSettings(Dictionary<string, string> values)
    {
        var defaults = new LocalAdSettings();
        float Read(string key, float fallback) => values.TryGetValue(key, out var text) ? Number(text, key) : fallback;
        var settings = new LocalAdSettings
        {
            LoadDelay = Read("adLoadDelay", defaults.LoadDelay),
            FillRate = Read("adFillRate", defaults.FillRate),
            InterstitialCapSeconds = Read("adInterstitialCap", defaults.InterstitialCapSeconds),
            InterstitialSeconds = Read("adInterstitialSeconds", defaults.InterstitialSeconds),
            RewardedVideoSeconds = Read("adVideoSeconds", defaults.RewardedVideoSeconds),
        };
        try
        {
            settings.Validate();
        }
        catch (ArgumentOutOfRangeException e)
        {
            throw new LaunchOptionsException(e.Message);
        }
        return settings;
    }

    private static float Number(string text, string name) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && float.IsFinite(value)
            ? value
            : throw new LaunchOptionsException($"{name} must be a number, not '{text}'");

    private static string PassPhrase(string text) =>
        text.Length > 0 ? text : throw new LaunchOptionsException("the pass phrase must not be empty");

    /// <summary>An http(s) base address without a trailing "/", as the game appends paths to it.</summary>
    private static string Address(string text, string name)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
        {
            throw new LaunchOptionsException($"{name} must be an http:// or https:// address without query, not '{text}'");
        }
        // Bodies are enciphered but the token travels in a header and in the web page's address: plain HTTP
        // stays on this machine.
        if (uri.Scheme == Uri.UriSchemeHttp && !uri.IsLoopback)
        {
            throw new LaunchOptionsException($"{name} '{text}' is remote: use https:// (plain http:// is for loopback only)");
        }
        return text.TrimEnd('/');
    }
}
