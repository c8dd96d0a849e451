using System.Text.RegularExpressions;
using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// The play command against the server it starts inside itself: the first start signs a new player in, the
/// player redeems money, closes the window, and the next start on the same data folder brings the money back
/// and listens on the same port, so the referral link is the same.
/// </summary>
public sealed partial class ServerLinkTests
{
    /// <summary>The middle of the redeem button, under the wallet at the top left (window pixels).</summary>
    private const int RedeemX = 191, RedeemY = 150;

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

    private static void PlayTwice(string test, VirtualDisplay display, string dataFolder)
    {
        RgbImage firstRun;
        string sharedLink;
        using (var first = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], seed: 3))
        {
            first.WaitForOutput("Embedded game server listening on http://127.0.0.1:");
            first.WaitForOutput("Player is connected");
            first.WaitForOutput("Referral link: ");
            sharedLink = ReferralLink(first.Output);
            Assert.Equal(0, SignedInMoney(first.Output));
            var input = new XInput(display, first.WindowId(display));
            // The first run opens with the tutorial over the sea; its button closes it.
            input.Click(270, 726);

            // The redeem amount grows every few seconds, which syncs; the button then moves it into the money,
            // which syncs too, and the server keeps it.
            var grown = SyncsSent(first.Output);
            first.WaitForOutput(o => SyncsSent(o) > grown, "a sync of the grown redeem amount");
            input.Click(RedeemX, RedeemY);
            SqliteFile.WaitForRows(Path.Combine(dataFolder, "server.db"), "SELECT money FROM players",
                rows => rows is [var money] && double.Parse(money, System.Globalization.CultureInfo.InvariantCulture) > 0, () => $"game:\n{first.Output}");
            Frames.WaitFor(display, Screens.ShowsTheMeter, test, "the sea after the redeem");
            firstRun = Frames.WaitUntilStill(display, [Screens.Wallet], test, "the wallet after the redeem");
            Artifacts.Save(test, "first-run.png", firstRun);
            CloseRequest.Send(display, first.WindowId(display));
            Assert.Equal(0, first.WaitForExit(20_000));
        }
        Assert.True(File.Exists(Path.Combine(dataFolder, "server.db")));
        Assert.True(File.Exists(Path.Combine(dataFolder, "device-secret")));

        using var second = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], seed: 4);
        second.WaitForOutput("Player is connected");
        second.WaitForOutput("Referral link: ");
        // The embedded server listens on the port of the first start again, so a link shared then still reaches it.
        Assert.Equal(sharedLink, ReferralLink(second.Output));
        var money = SignedInMoney(second.Output);
        Assert.True(money > 0, $"the second start restored no money:\n{second.Output}");
        Artifacts.Save(test, "second-run.png", Frames.WaitFor(display,
            f => Screens.ShowsTheMeter(f) && Screens.DifferingPixels(Screens.Crop(f, Screens.Wallet), Screens.Crop(firstRun, Screens.Wallet)) == 0,
            test, "the wallet of the first run at the second start", 30_000));
        CloseRequest.Send(display, second.WindowId(display));
        Assert.Equal(0, second.WaitForExit(20_000));
        var log = File.ReadAllText(Path.Combine(dataFolder, "logs", "deepcast.log"));
        Assert.DoesNotContain("[Error]", log);
        Assert.DoesNotContain("Player is disconnected", log);
        Assert.DoesNotContain(File.ReadAllText(Path.Combine(dataFolder, "device-secret")).Trim(), log);
    }

    [Fact]
    public void A_game_killed_right_after_it_sends_the_redeemed_money_finds_the_money_at_the_next_start()
    {
        const string test = nameof(A_game_killed_right_after_it_sends_the_redeemed_money_finds_the_money_at_the_next_start);
        using var display = VirtualDisplay.Start(540, 960);
        var dataFolder = Directory.CreateTempSubdirectory("deepcast-e2e-killed-").FullName;
        try
        {
            using (var killed = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], seed: 5))
            {
                killed.WaitForOutput("Player is connected");
                Assert.Equal(0, SignedInMoney(killed.Output));
                var input = new XInput(display, killed.WindowId(display));
                input.Click(270, 726);
                // The redeem amount grows by itself first (one sync); the button then moves it into the money,
                // which syncs the money and the emptied redeem amount.
                var grown = SyncsSent(killed.Output);
                killed.WaitForOutput(o => SyncsSent(o) > grown, "a sync of the grown redeem amount");
                var beforeClick = SyncsSent(killed.Output);
                input.Click(RedeemX, RedeemY);
                // The kill comes as soon as the money is safe on either side: in the store's file, or at the
                // server. Whichever it is, nothing may be lost.
                var store = Path.Combine(dataFolder, "store.json");
                var watch = System.Diagnostics.Stopwatch.StartNew();
                while (!HoldsPendingMoney(store) && SyncsAnswered(killed.Output) < beforeClick + 2 && watch.ElapsedMilliseconds < 30_000)
                    Thread.Sleep(5);
                // What the wait saw, not the console copy, which can lag behind the game by a moment.
                Assert.True(HoldsPendingMoney(store) || SyncsAnswered(killed.Output) >= beforeClick + 2,
                    $"the redeemed money was neither kept nor answered:\n{killed.Output}");
                // No quit, no flush: the process ends here as a crash would end it.
                using (var process = System.Diagnostics.Process.GetProcessById(killed.Id))
                {
                    ProcessRunner.Kill(process);
                }
            }

            using var next = GameProcess.Start(display, ["--data-dir", dataFolder, "--report-first-frame"], seed: 6);
            next.WaitForOutput("Player is connected");
            var money = SignedInMoney(next.Output);
            Assert.True(money > 0, $"the start after the kill restored no money:\n{next.Output}");
            Artifacts.Save(test, "after-the-kill.png", ScreenCapture.Take(display));
            CloseRequest.Send(display, next.WindowId(display));
            Assert.Equal(0, next.WaitForExit(20_000));
            Assert.DoesNotContain("[Error]", next.Output);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    [Fact]
    public void A_remote_server_that_stops_mid_play_brings_up_the_connection_lost_screen_over_the_game()
    {
        const string test = nameof(A_remote_server_that_stops_mid_play_brings_up_the_connection_lost_screen_over_the_game);
        var server = GameServer.Start();
        var stopped = false;
        try
        {
            using var display = VirtualDisplay.Start(540, 960);
            using var game = GameProcess.Start(display, ["--server", server.Address, "--report-first-frame"], seed: 8);
            game.WaitForOutput("Player is connected");
            var input = new XInput(display, game.WindowId(display));
            input.Click(270, 726);
            var playing = Frames.WaitFor(display, f => SeaBrightness(f) > 450, test, "the sea in daylight");
            Artifacts.Save(test, "playing.png", playing);

            server.Dispose();
            stopped = true;
            // The redeem amount grows every few seconds and syncs; that sync finds the server gone.
            var lost = Frames.WaitFor(display, f => SeaBrightness(f) < 250 && f.CountNear(new Rgb(255, 255, 255), 30, 130, 415, 280, 45) > 400,
                test, "the connection-lost screen with its title", 30_000);
            Artifacts.Save(test, "lost.png", lost);
            game.WaitForOutput("Player is disconnected");
            Assert.Contains("Connection refused", game.Output, StringComparison.Ordinal);

            CloseRequest.Send(display, game.WindowId(display));
            Assert.Equal(0, game.WaitForExit(20_000));
        }
        finally
        {
            if (!stopped)
                server.Dispose();
        }
    }

    /// <summary>The sea at the left edge, beside the screen's panel: light by day, dark under the screen's veil.</summary>
    private static int SeaBrightness(RgbImage frame)
    {
        var sea = frame.Average(10, 600, 30, 40);
        return sea.R + sea.G + sea.B;
    }

    /// <summary>The money of the sign-in answer, as the game logged it deciphered.</summary>
    private static double SignedInMoney(string output)
    {
        var answer = SignInMoney().Match(output);
        Assert.True(answer.Success, $"no sign-in answer in the output:\n{output}");
        return double.Parse(answer.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
    }

    private static int SyncsSent(string output) => SyncSent().Count(output);

    private static int SyncsAnswered(string output) => SyncAnswered().Count(output);

    /// <summary>True when the store's file keeps a money value the server has not accepted yet.</summary>
    private static bool HoldsPendingMoney(string storeFile)
    {
        if (!File.Exists(storeFile))
            return false;
        // The game replaces the file by a rename, so a read finds either the old or the new file, whole.
        using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(storeFile));
        return document.RootElement.GetProperty("texts").TryGetProperty("pendingPrefs", out var pending)
            && pending.GetString()!.Contains("\"money\"", StringComparison.Ordinal);
    }

    private static string ReferralLink(string output) => ReferralLinkLine().Match(output).Groups[1].Value;

    [GeneratedRegex(@"Referral link: (http://127\.0\.0\.1:\d+/r/\S+)")]
    private static partial Regex ReferralLinkLine();

    [GeneratedRegex(@"Send POST request to \S+/player/prefs")]
    private static partial Regex SyncSent();

    [GeneratedRegex(@"Response POST from \S+/player/prefs")]
    private static partial Regex SyncAnswered();

    [GeneratedRegex("\"token\":\"\\(left out\\)\",\"prefs\":\\{\"diamonds\":\"[^\"]*\",\"money\":\"([0-9.]+)\"")]
    private static partial Regex SignInMoney();
}
