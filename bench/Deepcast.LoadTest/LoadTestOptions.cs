using System.Globalization;

namespace Deepcast.LoadTest;

/// <summary>The load test's command line: which databases, how many clients, how many requests, the time cap.</summary>
public sealed record LoadTestOptions
{
    /// <summary>The database kinds to run against, in order.</summary>
    public IReadOnlyList<string> Providers { get; init; } = ["sqlite", "postgres"];

    /// <summary>Concurrent clients.</summary>
    public int Clients { get; init; } = 64;

    /// <summary>Requests of the "/health/live" ceiling.</summary>
    public int LiveRequests { get; init; } = 200_000;

    /// <summary>Sign-in requests, each scenario.</summary>
    public int SignInRequests { get; init; } = 20_000;

    /// <summary>Progress sync requests.</summary>
    public int SyncRequests { get; init; } = 50_000;

    /// <summary>How often the scenarios are repeated on one server, each round measuring the live ceiling again.</summary>
    public int Rounds { get; init; } = 3;

    /// <summary>
    /// Whether each round also runs the sync with every body enciphered and every answer deciphered while timed,
    /// to compare the clients' cost with the prepared bodies'.
    /// </summary>
    public bool CompareClients { get; init; }

    /// <summary>The longest any one scenario may run.</summary>
    public TimeSpan TimeCap { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Whether the rounds of the scenarios above run.</summary>
    public bool RunRounds { get; init; } = true;

    /// <summary>Whether the pruning scenario runs.</summary>
    public bool RunPruning { get; init; } = true;

    /// <summary>History entries the pruning scenario fills in before its pass, spread over its sync players.</summary>
    public int Backlog { get; init; } = 2_000_000;

    /// <summary>The longest the pruning scenario's sync load may run, its pass included.</summary>
    public TimeSpan PruningTimeCap { get; init; } = TimeSpan.FromSeconds(300);

    /// <summary>Server settings ("Section:Key" to value) added to the load test's own, for trying other values.</summary>
    public IReadOnlyDictionary<string, string?> ServerSettings { get; init; } = new Dictionary<string, string?>();

    /// <summary>The cores (a taskset list) the server and its database run on; null leaves them where they start.</summary>
    public string? ServerCores { get; init; }

    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: Deepcast.LoadTest [--provider sqlite|postgres|all] [--clients N] [--live N] [--sign N] [--sync N] [--rounds N] [--time-cap SECONDS] [--sync-clients prepared|both] [--scenarios all|rounds|pruning] [--backlog N] [--pruning-cap SECONDS] [--server-cores LIST] [--set Section:Key=VALUE]...";

    /// <summary>Reads the command line; throws <see cref="ArgumentException"/> with the usage on anything unknown.</summary>
    public static LoadTestOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LoadTestOptions();
        for (var i = 0; i < args.Count; i += 2)
        {
            if (i + 1 >= args.Count)
            {
                throw new ArgumentException($"{args[i]} needs a value\n{Usage}");
            }
            var value = args[i + 1];
            options = args[i] switch
            {
                "--provider" => options with
                {
                    Providers = value switch
                    {
                        "all" => ["sqlite", "postgres"],
                        "sqlite" or "postgres" => [value],
                        _ => throw new ArgumentException($"unknown provider {value}\n{Usage}"),
                    },
                },
                "--clients" => options with { Clients = Positive(args[i], value) },
                "--live" => options with { LiveRequests = Positive(args[i], value) },
                "--sign" => options with { SignInRequests = Positive(args[i], value) },
                "--sync" => options with { SyncRequests = Positive(args[i], value) },
                "--rounds" => options with { Rounds = Positive(args[i], value) },
                "--time-cap" => options with { TimeCap = TimeSpan.FromSeconds(Positive(args[i], value)) },
                "--sync-clients" => options with
                {
                    CompareClients = value switch
                    {
                        "prepared" => false,
                        "both" => true,
                        _ => throw new ArgumentException($"--sync-clients is prepared or both, not {value}\n{Usage}"),
                    },
                },
                "--scenarios" => value switch
                {
                    "all" => options with { RunRounds = true, RunPruning = true },
                    "rounds" => options with { RunRounds = true, RunPruning = false },
                    "pruning" => options with { RunRounds = false, RunPruning = true },
                    _ => throw new ArgumentException($"--scenarios is all, rounds or pruning, not {value}\n{Usage}"),
                },
                "--backlog" => options with { Backlog = Positive(args[i], value) },
                "--pruning-cap" => options with { PruningTimeCap = TimeSpan.FromSeconds(Positive(args[i], value)) },
                "--server-cores" => options with { ServerCores = value },
                "--set" when value.IndexOf('=', StringComparison.Ordinal) is > 0 and var at => options with
                {
                    ServerSettings = new Dictionary<string, string?>(options.ServerSettings) { [value[..at]] = value[(at + 1)..] },
                },
                _ => throw new ArgumentException($"unknown option {args[i]}\n{Usage}"),
            };
        }
        return options;
    }

    private static int Positive(string name, string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var number) && number > 0
            ? number
            : throw new ArgumentException($"{name} needs a positive whole number, not {value}\n{Usage}");
}
