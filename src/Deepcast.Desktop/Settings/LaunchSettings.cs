namespace Deepcast.Desktop.Settings;

/// <summary>
/// The launch settings as the configuration holds them (the settings file, then the environment, then the
/// flags, the later one winning), bound by name: still texts, which <see cref="LaunchSettingsValidator"/> checks
/// before <see cref="LaunchOptionsParser"/> turns them into <see cref="LaunchOptions"/>.
/// </summary>
internal sealed class LaunchSettings
{
    public string? Server { get; set; }

    public string? PassPhrase { get; set; }

    public string? WebHost { get; set; }

    public string? DataDir { get; set; }

    public string? Seed { get; set; }

    public string? Link { get; set; }

    public string? Width { get; set; }

    public string? Height { get; set; }

    public string? AdLoadDelay { get; set; }

    public string? AdFillRate { get; set; }

    public string? AdInterstitialCap { get; set; }

    public string? AdInterstitialSeconds { get; set; }

    public string? AdVideoSeconds { get; set; }

    public string? Verbose { get; set; }

    public string? RenderScale { get; set; }

    public string? Frames { get; set; }

    public string? SettingsDocument { get; set; }

    public List<Screenshot> Screenshots { get; set; } = [];

    public bool BareWindow { get; set; }

    public bool ReportFirstFrame { get; set; }

    public bool TestCard { get; set; }

    public bool ReportFrameTimes { get; set; }

    public bool ReportStartup { get; set; }

    public bool ReportLongFrames { get; set; }

    public bool CheckDrawing { get; set; }

    public bool Uncapped { get; set; }

    public bool ReferenceWindow { get; set; }

    public string? FrameTimesFile { get; set; }

    public string? FillFish { get; set; }

    /// <summary>One <c>--screenshot-at N PATH</c>.</summary>
    public sealed class Screenshot
    {
        public string? Frame { get; set; }

        public string? Path { get; set; }
    }
}
