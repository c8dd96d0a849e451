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

    /// <summary>The usage text.</summary>
    public const string Usage =
        "usage: Deepcast.LoadTest [--provider sqlite|postgres|all] [--clients N] [--live N] [--sign N] [--sync N] [--rounds N] [--time-cap SECONDS] [--sync-clients prepared|both]";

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
