using Deepcast.Desktop.Drawing;
using Deepcast.Platform.Desktop;

namespace Deepcast.Desktop.Settings;

/// <summary>
/// Everything the executable was told at start: the settings file, then environment variables, then
/// command-line flags, each overriding the one before.
/// </summary>
internal sealed record LaunchOptions
{
    /// <summary>The logical play area the window opens with: portrait 540×960.</summary>
    public const int DefaultWidth = 540;

    /// <inheritdoc cref="DefaultWidth"/>
    public const int DefaultHeight = 960;

    /// <summary>Game server base address; none starts the embedded server.</summary>
    public string? ServerUrl { get; init; }

    /// <summary>The pass phrase of the payload cipher, the same as the server's; the shared default unless set.</summary>
    public string PassPhrase { get; init; } = Deepcast.Protocol.ProtocolDefaults.PassPhrase;

    /// <summary>
    /// The game's web page (an http(s) address, no trailing "/"): opened with the player's token, and the only
    /// host whose referral links are taken. None means the server's own address.
    /// </summary>
    public string? WebHost { get; init; }

    /// <summary>The data folder (store, logs, analytics, device id, embedded database).</summary>
    public required string DataDirectory { get; init; }

    /// <summary>Seed of the scene's random source; none seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>A deep link handed to the game at start.</summary>
    public string? Link { get; init; }

    /// <summary>How the local ad network behaves.</summary>
    public LocalAdSettings Ads { get; init; } = new();

    /// <summary>Window width in pixels at start.</summary>
    public int Width { get; init; } = DefaultWidth;

    /// <summary>Window height in pixels at start.</summary>
    public int Height { get; init; } = DefaultHeight;

    /// <summary>
    /// Every log line on the terminal (else warnings and errors only), and the request and answer bodies with the
    /// settings document in the log file.
    /// </summary>
    public bool Verbose { get; init; }

    /// <summary>How many pixels a frame is drawn at before it is scaled up onto the window.</summary>
    public RenderScale RenderScale { get; init; } = RenderScale.Auto;

    /// <summary>A width or height was set (flag, environment or settings file): it wins over the size kept from the last run.</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Close by itself after this many drawn frames (used by the end-to-end tests).</summary>
    public int? Frames { get; init; }

    /// <summary>Frames to save as PNG from inside the window, by frame number.</summary>
    public IReadOnlyList<ScreenshotRequest> Screenshots { get; init; } = [];

    /// <summary>Open a plain window that only clears, to compare start-up times against.</summary>
    public bool BareWindow { get; init; }

    /// <summary>A game settings document (tuning tables) to apply at start instead of the shipped one.</summary>
    public string? SettingsDocument { get; init; }

    /// <summary>Show the host's drawing test card instead of the game.</summary>
    public bool TestCard { get; init; }

    /// <summary>
    /// Write the frame-time median, 99th percentile and maximum to standard output at the end, with a short
    /// account of the frames longer than a bare window's.
    /// </summary>
    public bool ReportFrameTimes { get; init; }

    /// <summary>Draw every frame shown from the kept picture a second time, whole, compare the pictures and report at the end.</summary>
    public bool CheckDrawing { get; init; }

    /// <summary>Write a line for every frame longer than a bare window's at the end: where its time went and what happened in it.</summary>
    public bool ReportLongFrames { get; init; }

    /// <summary>Draw as fast as the window can: the frame-rate cap lifted, to measure the frame's work alone.</summary>
    public bool Uncapped { get; init; }

    /// <summary>Open a window that copies one texture over the whole play area every frame: the least any picture of the game costs.</summary>
    public bool ReferenceWindow { get; init; }

    /// <summary>Write every frame's time (and the limiter's wait in it) to this file at the end, one frame a line.</summary>
    public string? FrameTimesFile { get; init; }

    /// <summary>Keep this many fish swimming in view (a measurement of the renderer with a crowded sea).</summary>
    public int? FillFish { get; init; }

    /// <summary>Write a line to standard output when the first frame has been drawn.</summary>
    public bool ReportFirstFrame { get; init; }

    /// <summary>Write when each step of the start was done to standard output at the end.</summary>
    public bool ReportStartup { get; init; }
}
