using System.Text.RegularExpressions;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// The play command against the server it starts inside itself: the first start signs a new player in, the
/// player redeems money, closes the window, and the next start on the same data folder brings the money back.
/// </summary>
public sealed partial class ServerLinkTests
{
    /// <summary>The middle of the redeem button, under the wallet at the top left (window pixels).</summary>
    const int RedeemX = 191, RedeemY = 150;

    [Fact]
    public void The_play_command_signs_in_to_its_own_server_and_a_second_start_restores_the_money()
    {
        const string test = nameof(The_play_command_signs_in_to_its_own_server_and_a_second_start_restores_the_money);
        using var display = VirtualDisplay.Start(540, 960);
        // Each process gets a temporary folder that goes with it; the player's data folder outlives both runs.
        var dataFolder = Directory.CreateTempSubdirectory("deepcast-e2e-player-").FullName;
        try
        {
            PlayTwice(test, display, dataFolder);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    static void PlayTwice(string test, VirtualDisplay display, string dataFolder)
    {
        using (var first = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], seed: 3))
        {
            first.WaitForOutput("Embedded game server listening on http://127.0.0.1:");
            first.WaitForOutput("Player is connected");
            Assert.Equal(0, SignedInMoney(first.Output));
            var input = new XInput(display, first.WindowId(display));
            // The first run opens with the tutorial over the sea; its button closes it.
            input.Click(270, 726);

            // The redeem amount grows every few seconds; the button moves it into the money, which syncs.
            var syncs = Count(first.Output, "Response POST from");
            for (var i = 0; i < 40 && Count(first.Output, "Response POST from") <= syncs + 1; i++)
            {
                Thread.Sleep(500);
                input.Click(RedeemX, RedeemY);
            }
            Thread.Sleep(1000);
            Artifacts.Save(test, "first-run.png", ScreenCapture.Take(display));
            CloseRequest.Send(display, first.WindowId(display));
            Assert.Equal(0, first.WaitForExit(20_000));
        }
        Assert.True(File.Exists(Path.Combine(dataFolder, "server.db")));
        Assert.True(File.Exists(Path.Combine(dataFolder, "device-secret")));

        using var second = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], seed: 4);
        second.WaitForOutput("Player is connected");
        var money = SignedInMoney(second.Output);
        Assert.True(money > 0, $"the second start restored no money:\n{second.Output}");
        Thread.Sleep(1000);
        Artifacts.Save(test, "second-run.png", ScreenCapture.Take(display));
        CloseRequest.Send(display, second.WindowId(display));
        Assert.Equal(0, second.WaitForExit(20_000));
        var log = File.ReadAllText(Path.Combine(dataFolder, "logs", "deepcast.log"));
        Assert.DoesNotContain("[Error]", log);
        Assert.DoesNotContain("Player is disconnected", log);
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(dataFolder, "device-secret")).Trim(), log);
    }

    /// <summary>The money of the sign-in answer, as the game logged it deciphered.</summary>
    static double SignedInMoney(string output)
    {
        var answer = SignInMoney().Match(output);
        Assert.True(answer.Success, $"no sign-in answer in the output:\n{output}");
        return double.Parse(answer.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    static int Count(string text, string part) => Regex.Matches(text, Regex.Escape(part)).Count;

    [GeneratedRegex("\"token\":\"\\(left out\\)\",\"prefs\":\\{\"diamonds\":\"[^\"]*\",\"money\":\"([0-9.]+)\"")]
    private static partial Regex SignInMoney();
}
