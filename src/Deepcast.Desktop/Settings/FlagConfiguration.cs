/*
 * Turns the argument list into configuration keys, so flags can be layered over other sources and
 * bound together with them. The object is its own source and provider: Build hands back the same
 * instance, and the configuration builder then calls Load. Load walks the arguments once from left
 * to right, and Next moves the shared index past each value it takes. Values stay raw text here;
 * only the shape of the command line is checked.
 */
using Microsoft.Extensions.Configuration;

namespace Deepcast.Desktop.Settings;

/// <summary>
/// The command-line flags as a configuration source: each flag with a value sets its settings-file key, each
/// switch its key to true, every <c>--screenshot-at N PATH</c> one more entry of <c>screenshots</c>. An unknown
/// flag or a flag without its value is refused.
/// </summary>
internal sealed class FlagConfiguration(IReadOnlyList<string> args) : ConfigurationProvider, IConfigurationSource
{
    /// <summary>
    /// Lookup is by exact, case-sensitive text, so "--Seed" or "--seed=7" matches nothing and is
    /// refused as unknown. Each key must match the name that the settings binding uses.
    /// </summary>
    private static readonly Dictionary<string, string> WithValue = new()
    {
        ["--server"] = "server",
        ["--pass-phrase"] = "passPhrase",
        ["--web-host"] = "webHost",
        ["--data-dir"] = "dataDir",
        ["--seed"] = "seed",
        ["--link"] = "link",
        ["--ad-load-delay"] = "adLoadDelay",
        ["--ad-fill-rate"] = "adFillRate",
        ["--ad-interstitial-cap"] = "adInterstitialCap",
        ["--ad-interstitial-seconds"] = "adInterstitialSeconds",
        ["--ad-video-seconds"] = "adVideoSeconds",
        ["--width"] = "width",
        ["--height"] = "height",
        ["--render-scale"] = "renderScale",
        ["--frames"] = "frames",
        ["--settings-document"] = "settingsDocument",
        ["--frame-times-file"] = "frameTimesFile",
        ["--fill-fish"] = "fillFish",
    };

    /// <summary>
    /// These take no value: in "--verbose true" the word "true" is read as the next option and
    /// refused.
    /// </summary>
    private static readonly Dictionary<string, string> Switches = new()
    {
        ["--report-first-frame"] = "reportFirstFrame",
        ["--bare-window"] = "bareWindow",
        ["--test-card"] = "testCard",
        ["--report-frame-times"] = "reportFrameTimes",
        ["--report-startup"] = "reportStartup",
        ["--report-long-frames"] = "reportLongFrames",
        ["--check-drawing"] = "checkDrawing",
        ["--uncapped"] = "uncapped",
        ["--reference-window"] = "referenceWindow",
        ["--verbose"] = "verbose",
    };

    public IConfigurationProvider Build(IConfigurationBuilder builder) => this;

    public override void Load()
    {
        // Clearing first keeps a second Load from mixing in keys of an earlier one.
        Data.Clear();
        var screenshots = 0;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (WithValue.TryGetValue(arg, out var key))
            {
                // Assignment overwrites, so the last of a repeated flag wins: "--seed 1 --seed 2"
                // leaves 2.
                Data[key] = Next(ref i, arg);
            }
            else if (Switches.TryGetValue(arg, out key))
            {
                Data[key] = "true";
            }
            else if (arg == "--screenshot-at")
            {
                // Frame must be read before path, as each Next consumes one argument.
                // "--screenshot-at 10 a.png" as the first such flag gives screenshots:0:frame = 10
                // and screenshots:0:path = a.png; the next one fills index 1.
                Data[$"screenshots:{screenshots}:frame"] = Next(ref i, arg);
                Data[$"screenshots:{screenshots}:path"] = Next(ref i, arg);
                screenshots++;
            }
            else
            {
                throw new LaunchOptionsException($"unknown option '{arg}'");
            }
        }
    }

    /// <summary>
    /// Advances the caller's index, so the loop's own i++ lands after the value: with "--seed 7" at
    /// i = 0 it returns "7", leaves i at 1, and the loop goes on at 2. The value is taken as it
    /// stands, even if it starts with "--".
    /// </summary>
    private string Next(ref int i, string flag) =>
        i + 1 < args.Count ? args[++i] : throw new LaunchOptionsException($"option '{flag}' needs a value");
}
