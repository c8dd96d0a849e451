/*
 * Runs the balance lab's command line in process through LabCommand.RunAsync and checks its exit
 * code, its error text and the files it leaves. One test feeds it faulty command lines, the other
 * plays two settings documents with the same players and reads back the CSV, the report and the
 * plots. Both work inside a temporary folder that the constructor creates and Dispose deletes.
 */
namespace Deepcast.Balance.Tests;

public sealed class CommandTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives every case its own folder
    /// and no output carries over.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "deepcast-balance-tests", Guid.NewGuid().ToString("N"));

    public CommandTests() => Directory.CreateDirectory(folder);

    /// <summary>
    /// DIR stands for the test folder in both columns; the test puts the real path in before it
    /// runs and compares.
    /// </summary>
    public static TheoryData<string, string> BadCommandLines => new()
    {
        { "--hours 1 --out DIR", "--players is missing" },
        { "--players 2 --out DIR", "--hours is missing" },
        { "--players 2 --hours 1", "--out is missing" },
        { "--players two --hours 1 --out DIR", "--players takes a whole number, not \"two\"" },
        { "--players 0 --hours 1 --out DIR", "--players must be 1 or more, not 0" },
        { "--players 1 --hours 1 --out DIR --style lazy", "--style: no style \"lazy\" (there are casual, engaged, ad-averse, no-redeem)" },
        { "--players 1 --hours 1 --out DIR --settings DIR/none.json", "--settings: no file DIR/none.json" },
        { "--players 1 --hours 1 --out DIR --compare", "--compare needs a value" },
        { "--players 1 --hours 1 --out DIR --speed", "unknown option --speed" },
        { "--players 1 --hours 1 --out DIR --settings DIR/broken.json", "the settings document cannot be played" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public async Task ABadCommandLineSaysWhatIsWrongAndExitsWithTwo(string line, string message)
    {
        // Valid JSON with a word for the energy maximum, so the last case gets past the
        // missing-file check and fails on content.
        File.WriteAllText(Path.Combine(folder, "broken.json"), """{"success":true,"settings":{"energy":{"max":"many"}}}""");
        var output = Path.Combine(folder, "out");
        // Only an argument that is exactly the folder becomes the output path: "--out DIR" turns
        // into folder/out, while "DIR/none.json" stays directly under folder.
        var args = line.Replace("DIR", folder, StringComparison.Ordinal).Split(' ').Select(a => a == folder ? output : a).ToArray();
        var error = new StringWriter();

        var code = await LabCommand.RunAsync(args, new StringWriter(), error);

        Assert.Equal(2, code);
        Assert.Contains("deepcast-balance: " + message.Replace("DIR", folder, StringComparison.Ordinal), error.ToString(), StringComparison.Ordinal);
        // A refused command line must stop before the output folder is created.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public async Task TwoDocumentsPlayedByTheSamePlayersGiveARowPerPlayerDocumentAndHourTheReportAndThePlots()
    {
        var cheap = Path.Combine(folder, "cheap.json");
        // If the shipped text stops containing this exact cooldown, Replace changes nothing and
        // the comparison of throws below loses its basis.
        File.WriteAllText(cheap, Deepcast.Protocol.Settings.DefaultGameSettings.Text.Replace("\"cooldown\": 60", "\"cooldown\": 20", StringComparison.Ordinal));
        var output = Path.Combine(folder, "out");

        var code = await LabCommand.RunAsync(
            ["--players", "2", "--hours", "1", "--out", output, "--compare", cheap, "--style", "no-redeem", "--seed", "5"], new StringWriter(), new StringWriter());

        Assert.Equal(0, code);
        var rows = File.ReadAllLines(Path.Combine(output, "summary.csv")).Skip(1).Select(l => l.Split(',')).ToList();
        // Player 1 gets seed 5 + 1 = 6 under both documents. The order matters, since the checks
        // below pair the first two rows with the last two.
        Assert.Equal(["shipped/0/5", "shipped/1/6", "cheap/0/5", "cheap/1/6"], rows.Select(r => $"{r[0]}/{r[1]}/{r[3]}"));
        Assert.All(rows, r => Assert.Equal("1", r[4]));
        // A third of the refill time gives more throws to the same players in the same hour.
        Assert.All(rows.Take(2).Zip(rows.Skip(2)), pair => Assert.True(int.Parse(pair.Second[9]) > int.Parse(pair.First[9]), "the quicker refill gave no more throws"));
        // These players never press the redeem button: their money is what throws and videos brought, less the upgrades.
        Assert.All(rows, r => Assert.Equal(double.Parse(r[5]), double.Parse(r[12]) + double.Parse(r[14]) - double.Parse(r[16]), 3));
        var report = File.ReadAllText(Path.Combine(output, "report.md"));
        Assert.Contains("| no-redeem, cheap |", report, StringComparison.Ordinal);
        foreach (var plot in new[] { "money", "hook-level", "line-level", "hook-times", "line-times", "income", "energy-waits" })
        {
            Assert.Contains($"]({plot}.png)", report, StringComparison.Ordinal);
            var png = File.ReadAllBytes(Path.Combine(output, plot + ".png"));
            // These four bytes open every PNG file.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], png.Take(4));
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
