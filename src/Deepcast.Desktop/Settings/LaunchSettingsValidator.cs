/*
 * Gathers the refusals of the launch texts into one result instead of stopping at the first. A
 * setting left null is not given and passes. The readers return null for a usable text; their
 * parsed values are dropped here.
 */
using Microsoft.Extensions.Options;

namespace Deepcast.Desktop.Settings;

/// <summary>Refuses launch settings the game cannot use, with a line for each that names the setting and what it holds.</summary>
internal sealed class LaunchSettingsValidator : IValidateOptions<LaunchSettings>
{
    public ValidateOptionsResult Validate(string? name, LaunchSettings options)
    {
        var failures = new List<string>();
        void Check(string? failure)
        {
            if (failure is not null)
                failures.Add(failure);
        }
        if (options.Server is { } server)
            Check(LaunchValues.Address(server, "server"));
        // Null does not match this pattern, so only a pass phrase given as empty text is refused.
        if (options.PassPhrase is { Length: 0 })
            failures.Add("the pass phrase must not be empty");
        if (options.WebHost is { } webHost)
            Check(LaunchValues.Address(webHost, "web host"));
        if (options.Seed is { } seed)
            Check(LaunchValues.WholeNumber(seed, "seed", out _));
        // Called without a null check because it fills in defaults itself. It yields one line at
        // most: with "x" for both adLoadDelay and adFillRate, only adLoadDelay is named.
        Check(LaunchValues.Ads(options, out _));
        if (options.Width is { } width)
            Check(LaunchValues.WindowSide(width, "width", out _));
        if (options.Height is { } height)
            Check(LaunchValues.WindowSide(height, "height", out _));
        if (options.Verbose is { } verbose)
            Check(LaunchValues.OnOff(verbose, "verbose", out _));
        if (options.RenderScale is { } scale)
            Check(Drawing.RenderScale.Read(scale, "renderScale", out _));
        if (options.Frames is { } frames)
            Check(LaunchValues.Positive(frames, "frames", out _));
        if (options.FillFish is { } fish)
            Check(LaunchValues.Positive(fish, "fill-fish", out _));
        // A missing frame becomes empty text, which fails as a whole number, so it is refused
        // rather than skipped; "0" fails too.
        foreach (var screenshot in options.Screenshots)
            Check(LaunchValues.Positive(screenshot.Frame ?? "", "--screenshot-at", out _));
        return failures.Count > 0 ? ValidateOptionsResult.Fail(failures) : ValidateOptionsResult.Success;
    }
}
