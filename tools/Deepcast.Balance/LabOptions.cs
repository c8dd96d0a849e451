/*
 * Reads the lab's arguments into an immutable record that the rest of the run takes its settings
 * from. Parse walks the list once: most options replace a property of the record at once, while
 * the two required counts wait in nullable locals so that a missing one can be told from a given
 * one. Values are checked as they are read, missing options after the loop. A failed check throws
 * LabOptionsException, whose message LabCommand prints above Usage.
 */
using System.Globalization;
using Deepcast.Balance.Play;

namespace Deepcast.Balance;

/// <summary>The lab's command line.</summary>
internal sealed record LabOptions
{
    public const string Usage =
        "usage: dotnet run --project tools/Deepcast.Balance -c Release -- --players N --hours H --out DIR " +
        "[--settings FILE] [--compare FILE] [--seed N] [--style NAME[,NAME...]] [--threads N] [--report-speed]";

    public int Players { get; init; }

    public int Hours { get; init; }

    /// <summary>
    /// Empty stands for "not given", so an explicitly empty --out is refused as missing too.
    /// </summary>
    public string Out { get; init; } = "";

    /// <summary>The settings document played; none is the shipped one.</summary>
    public string? Settings { get; init; }

    /// <summary>A second document played by the same players with the same seeds.</summary>
    public string? Compare { get; init; }

    /// <summary>
    /// The seed of player 0; player p adds its index, so --seed 5 with three players uses 5, 6 and
    /// 7. Negative seeds are accepted.
    /// </summary>
    public int Seed { get; init; } = 1;

    /// <summary>The styles, given to the players in turn.</summary>
    public IReadOnlyList<PlayStyle> Styles { get; init; } = PlayStyle.All;

    /// <summary>Players played at once; all cores by default.</summary>
    public int Threads { get; init; } = Environment.ProcessorCount;

    /// <summary>Prints the processor time per player-hour at the end.</summary>
    public bool ReportSpeed { get; init; }

    /// <summary>Reads <paramref name="args"/>; a bad option fails with a line that says what is wrong.</summary>
    /// <exception cref="LabOptionsException">An option is unknown, missing, or its value unreadable.</exception>
    public static LabOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LabOptions();
        int? players = null, hours = null;
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Moves i onto the value, so the loop's own step then passes over it. The next
            // argument is taken whatever it looks like: "--out --hours 5" reads "--hours" as the
            // folder and then fails on the unknown option 5.
            string Value() => i + 1 < args.Count ? args[++i] : throw new LabOptionsException($"{name} needs a value");
            switch (name)
            {
                case "--players":
                    players = Positive(name, Value());
                    break;
                case "--hours":
                    hours = Positive(name, Value());
                    break;
                case "--out":
                    options = options with { Out = Value() };
                    break;
                case "--settings":
                    // A repeated option replaces its earlier value, so the last one counts.
                    options = options with { Settings = ExistingFile(name, Value()) };
                    break;
                case "--compare":
                    options = options with { Compare = ExistingFile(name, Value()) };
                    break;
                case "--seed":
                    options = options with { Seed = Whole(name, Value()) };
                    break;
                case "--threads":
                    options = options with { Threads = Positive(name, Value()) };
                    break;
                case "--style":
                    options = options with { Styles = StylesNamed(Value()) };
                    break;
                case "--report-speed":
                    options = options with { ReportSpeed = true };
                    break;
                default:
                    throw new LabOptionsException($"unknown option {name}");
            }
        }

        if (players is null)
            throw new LabOptionsException("--players is missing");
        if (hours is null)
            throw new LabOptionsException("--hours is missing");
        if (options.Out.Length == 0)
            throw new LabOptionsException("--out is missing");
        return options with { Players = players.Value, Hours = hours.Value };
    }

    /// <summary>
    /// Only digits with an optional leading sign pass: "-3" and "+3" do, while "1,000", "2.0", text
    /// with spaces and numbers beyond the range of int throw.
    /// </summary>
    private static int Whole(string name, string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new LabOptionsException($"{name} takes a whole number, not \"{text}\"");

    /// <summary>
    /// Whole runs first, so "abc" is reported as not a whole number and "0" as below 1.
    /// </summary>
    private static int Positive(string name, string text) =>
        Whole(name, text) is var value and > 0 ? value : throw new LabOptionsException($"{name} must be 1 or more, not {text}");

    private static string ExistingFile(string name, string path) =>
        File.Exists(path) ? path : throw new LabOptionsException($"{name}: no file {path}");

    /// <summary>
    /// Order and repeats are kept, and players take the styles in turn, so "a,a,b" gives style a
    /// two players of every three. ToArray forces the lookups here, so an unknown name fails while
    /// parsing and not later.
    /// </summary>
    private static PlayStyle[] StylesNamed(string text) =>
        text.Split(',', StringSplitOptions.TrimEntries).Select(n => PlayStyle.Named(n)
            ?? throw new LabOptionsException($"--style: no style \"{n}\" (there are {string.Join(", ", PlayStyle.All.Select(s => s.Name))})")).ToArray();
}
