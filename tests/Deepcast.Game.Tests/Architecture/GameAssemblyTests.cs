using Deepcast.Game.Scene;
using Deepcast.Platform.Desktop;

namespace Deepcast.Game.Tests.Architecture;

/// <summary>The compiled game: its namespaces use one another one way, and it uses no desktop API of its own.</summary>
public sealed class GameAssemblyTests
{
    private static readonly Lazy<AssemblyUses> Game = new(() => AssemblyUses.Read(typeof(GameScene).Assembly.Location));

    private static bool IsGame(string space) => space.StartsWith("Deepcast.Game.", StringComparison.Ordinal);

    [Fact]
    public void No_namespace_of_the_game_takes_part_in_a_circle()
    {
        var edges = Game.Value.Edges.Where(e => IsGame(e.Key.From) && IsGame(e.Key.To)).ToList();
        var circles = NamespaceCycles.Find(edges.Select(e => e.Key));

        // Each circle with the uses inside it, so a failure says which use closed it.
        var described = string.Join("\n", circles.Select(c => string.Join(", ", c) + ":\n  " + string.Join("\n  ",
            edges.Where(e => c.Contains(e.Key.From) && c.Contains(e.Key.To)).Select(e => $"{e.Key.From} -> {e.Key.To}: {e.Value}").Order())));
        Assert.True(circles.Count == 0, $"the game's namespaces in circles:\n{described}");
        // The uses the layers rely on: the scene builds on everything, the HUD reads the dive and the redeem panel,
        // the collection the lure, the referral screens the client, the managers core, and core the platform.
        Assert.Contains(("Deepcast.Game.Scene", "Deepcast.Game.Dive"), Game.Value.Edges.Keys);
        Assert.Contains(("Deepcast.Game.Ui", "Deepcast.Game.Dive"), Game.Value.Edges.Keys);
        Assert.Contains(("Deepcast.Game.Ui", "Deepcast.Game.Referral"), Game.Value.Edges.Keys);
        Assert.Contains(("Deepcast.Game.Catch", "Deepcast.Game.Dive"), Game.Value.Edges.Keys);
        Assert.Contains(("Deepcast.Game.Referral", "Deepcast.Game.Net"), Game.Value.Edges.Keys);
        Assert.Contains(("Deepcast.Game.Dive", "Deepcast.Game.Core"), Game.Value.Edges.Keys);
        Assert.Contains(("Deepcast.Game.Core", "Deepcast.Game.Platform"), Game.Value.Edges.Keys);
    }

    public static TheoryData<string, string> Graphs => new()
    {
        { "a>b b>c", "" },
        { "a>b b>a", "a b" },
        { "a>b b>c c>a c>d d>e e>d e>f", "a b c | d e" },
        { "a>a b>a", "" },
    };

    [Theory]
    [MemberData(nameof(Graphs))]
    public void The_circles_are_found_whatever_their_length(string uses, string circles)
    {
        var edges = uses.Split(' ').Select(u => u.Split('>')).Select(u => (u[0], u[1]));
        var found = NamespaceCycles.Find(edges);
        Assert.Equal(circles, string.Join(" | ", found.Select(c => string.Join(" ", c))));
    }

    [Fact]
    public void The_game_references_no_desktop_api()
    {
        var refusals = DesktopApi.Refusals(Game.Value);
        Assert.True(refusals.Count == 0, "the game reaches the machine itself:\n" + string.Join("\n", refusals));
    }

    [Fact]
    public void The_check_finds_the_desktop_api_the_platform_services_use()
    {
        var refusals = DesktopApi.Refusals(AssemblyUses.Read(typeof(DesktopBrowser).Assembly.Location));

        Assert.Contains("references the assembly System.Net.Http", refusals);
        Assert.Contains(refusals, r => r.StartsWith("Deepcast.Platform.Desktop.DesktopBrowser uses System.Diagnostics.Process.Start", StringComparison.Ordinal));
        Assert.Contains(refusals, r => r.StartsWith("Deepcast.Platform.Desktop.HttpClientService", StringComparison.Ordinal) && r.Contains("System.Net.Http.HttpClient", StringComparison.Ordinal));
        Assert.Contains(refusals, r => r.StartsWith("Deepcast.Platform.Desktop.DataFolderDeviceInfo", StringComparison.Ordinal) && r.Contains("System.IO.File.", StringComparison.Ordinal));
    }
}
