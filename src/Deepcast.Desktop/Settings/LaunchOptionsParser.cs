/*
 * Combines the settings sources into one immutable LaunchOptions, or throws LaunchOptionsException
 * with lines fit to print. Parse layers the sources, binds them to text-valued settings, validates
 * those, and only then converts them to numbers, paths and enumerated choices, so the conversions
 * rely on validation having run. Folder defaults come from the environment delegate that the
 * caller passes, with the user's profile folder as the last resort. Nothing is kept between calls
 * except the shared validator.
 */
using System.Globalization;
using Deepcast.Desktop.Drawing;
using Microsoft.Extensions.Configuration;

namespace Deepcast.Desktop.Settings;

/// <summary>
/// Reads the launch options through the configuration: the settings file
/// <c>$XDG_CONFIG_HOME/deepcast/settings.json</c>, then the <c>DEEPCAST_*</c> environment variables, then the
/// command-line flags, the later one winning, bound to <see cref="LaunchSettings"/> and validated. Anything
/// malformed is refused with a line naming where it came from, so a typo never silently starts the game with
/// other values.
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
          --render-scale S       pixels a frame is drawn at before it is scaled up to the window:
                                 auto (full size, at most 576000 pixels on a software renderer),
                                 full, or a number of pixels (default auto)
          --verbose              every log line on the terminal (else warnings and errors only), and
                                 the request bodies and the settings document in the log file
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
          --reference-window     open a window that copies one texture over the play area each frame
          --uncapped             lift the frame-rate cap (to measure the frame's own work)
          --frame-times-file F   write each frame's time and the limiter's wait to F at the end
          --fill-fish N          keep N fish swimming in view (renderer measurement)
          --test-card            show the drawing test card instead of the game
        environment: DEEPCAST_SERVER, DEEPCAST_PASS_PHRASE, DEEPCAST_WEB_HOST, DEEPCAST_DATA_DIR, DEEPCAST_SEED,
                     DEEPCAST_LINK, DEEPCAST_WIDTH, DEEPCAST_HEIGHT, DEEPCAST_VERBOSE,
                     DEEPCAST_RENDER_SCALE
        """;

    /// <summary>
    /// One instance serves every Parse call; the settings to check are passed in each time.
    /// </summary>
    private static readonly LaunchSettingsValidator Validator = new();

    /// <summary>Reads everything; <paramref name="environment"/> reads one variable (none when unset).</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args, Func<string, string?> environment)
    {
        // The order of the Add calls is the precedence: a key in a later source hides the same key
        // in an earlier one. With DEEPCAST_SEED=5 and "--seed 7" the seed is 7; without the flag
        // it is 5. Build loads the sources at once, so an unknown flag or a missing value throws
        // from here, before anything is validated.
        var configuration = new ConfigurationBuilder()
            .Add(new SettingsFileConfiguration(SettingsFilePath(environment)))
            .Add(new EnvironmentConfiguration(environment))
            .Add(new FlagConfiguration(args))
            .Build();
        // Binding gives null when no source set a key, as on a plain first start; an empty
        // settings object then lets every default below apply.
        var settings = configuration.Get<LaunchSettings>() ?? new LaunchSettings();
        // The null is the options name, which matters only where several named instances are
        // validated.
        var validation = Validator.Validate(null, settings);
        // The whole list of failures goes into one exception, so the user sees each bad setting in
        // a single run instead of one per attempt.
        if (validation.Failed)
            throw new LaunchOptionsException(validation.Failures);

        // What the validator passed, read the same way.
        LaunchValues.Ads(settings, out var ads);
        // The conversions below assume validated text: WholeNumber throws a FormatException on
        // anything else, and the "!" marks on a screenshot's frame and path rely on both being
        // present. A setting left out stays null or takes its default. Relative folders and output
        // files are made absolute against the current directory now, so a later change of
        // directory cannot move them. Setting width alone, say 800, gives 800x960 and still makes
        // SizeGiven true. The settings document is read here as well, so an unreadable one stops
        // the start before a window opens.
        return new LaunchOptions
        {
            ServerUrl = settings.Server?.TrimEnd('/'),
            PassPhrase = settings.PassPhrase ?? Deepcast.Protocol.ProtocolDefaults.PassPhrase,
            WebHost = settings.WebHost?.TrimEnd('/'),
            DataDirectory = Path.GetFullPath(settings.DataDir ?? DefaultDataDirectory(environment)),
            Seed = settings.Seed is { } seed ? WholeNumber(seed) : null,
            Link = settings.Link,
            Ads = ads,
            Width = settings.Width is { } width ? WholeNumber(width) : LaunchOptions.DefaultWidth,
            Height = settings.Height is { } height ? WholeNumber(height) : LaunchOptions.DefaultHeight,
            Verbose = settings.Verbose is { } verbose && LaunchValues.OnOff(verbose, "verbose", out var on) is null && on,
            RenderScale = settings.RenderScale is { } scale && RenderScale.Read(scale, "renderScale", out var read) is null ? read : RenderScale.Auto,
            SizeGiven = settings.Width is not null || settings.Height is not null,
            Frames = settings.Frames is { } frames ? WholeNumber(frames) : null,
            SettingsDocument = settings.SettingsDocument is { } document ? ReadDocument(document) : null,
            Screenshots = [.. settings.Screenshots.Select(s => new ScreenshotRequest(WholeNumber(s.Frame!), Path.GetFullPath(s.Path!)))],
            BareWindow = settings.BareWindow,
            ReportFirstFrame = settings.ReportFirstFrame,
            TestCard = settings.TestCard,
            ReportFrameTimes = settings.ReportFrameTimes,
            ReportStartup = settings.ReportStartup,
            ReportLongFrames = settings.ReportLongFrames,
            CheckDrawing = settings.CheckDrawing,
            Uncapped = settings.Uncapped,
            ReferenceWindow = settings.ReferenceWindow,
            FrameTimesFile = settings.FrameTimesFile is { } file ? Path.GetFullPath(file) : null,
            FillFish = settings.FillFish is { } fish ? WholeNumber(fish) : null,
        };
    }

    /// <summary>A whole number the validator has passed already.</summary>
    private static int WholeNumber(string text) => int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);

    /// <summary>Where the settings file lives for this environment.</summary>
    public static string SettingsFilePath(Func<string, string?> environment) =>
        Path.Combine(BaseFolder(environment, "XDG_CONFIG_HOME", ".config"), "deepcast", "settings.json");

    /// <summary>The data folder used when none is given.</summary>
    public static string DefaultDataDirectory(Func<string, string?> environment) =>
        Path.Combine(BaseFolder(environment, "XDG_DATA_HOME", Path.Combine(".local", "share")), "deepcast");

    /// <summary>
    /// Finds the base folder in three steps: the XDG variable, then HOME, then the platform's
    /// profile folder. It only composes a path and creates nothing. With XDG_DATA_HOME unset and
    /// HOME=/home/u, the data call gives /home/u/.local/share, to which the caller adds "deepcast".
    /// </summary>
    private static string BaseFolder(Func<string, string?> environment, string variable, string homeRelative)
    {
        var configured = environment(variable);
        // A relative value is ignored like an unset one; otherwise the folder would depend on the
        // directory the game was started from.
        if (!string.IsNullOrEmpty(configured) && Path.IsPathRooted(configured))
        {
            // The variable names the base folder itself, so homeRelative is not appended:
            // XDG_CONFIG_HOME=/cfg leads to /cfg/deepcast/settings.json.
            return configured;
        }
        // HOME is read through the delegate, so a caller that supplies its own environment also
        // decides the home folder.
        var home = environment("HOME");
        if (string.IsNullOrEmpty(home))
        {
            // This asks the platform directly and bypasses the delegate: a test whose environment
            // has no HOME gets the real user's profile folder.
            home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        }
        return Path.Combine(home, homeRelative);
    }

    /// <summary>
    /// Returns the document's text, not its path, and does not look at whether the content makes
    /// sense. A relative path is taken from the current directory.
    /// </summary>
    private static string ReadDocument(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A missing file or folder also arrives here, since those exceptions derive from
            // IOException. Rethrowing as LaunchOptionsException lets Program print the reason with
            // the usage text and exit with BadOptions, as for any other bad setting.
            throw new LaunchOptionsException([$"settings document {path} cannot be read: {e.Message}"]);
        }
    }
}
