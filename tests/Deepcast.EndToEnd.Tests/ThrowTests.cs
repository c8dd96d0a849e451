using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// Whole throws in the real window: the meter is stopped with a click in the sea (later with the space
/// bar), the player sweeps the lure across the sea with the mouse held down, and the captured frames show
/// the darker sea at depth with fish and the line, then the catch cards at the surface, then the collection
/// screen, with an interstitial over it and the video that doubles the catch, closable once it has played.
/// </summary>
public sealed class ThrowTests
{
    /// <summary>The first sea colour stop of the shipped settings: the surface.</summary>
    private static readonly Rgb Surface = new(0x4F, 0xC3, 0xF7);

    /// <summary>The cream of a catch card.</summary>
    private static readonly Rgb CardCream = new(0xFF, 0xF8, 0xE1);

    [Fact]
    public void A_throw_sinks_through_a_darkening_sea_of_fish_and_brings_the_catch_cards_up()
    {
        const string test = nameof(A_throw_sinks_through_a_darkening_sea_of_fish_and_brings_the_catch_cards_up);
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, ["--report-first-frame"], seed: 7);
        game.WaitForOutput("first frame drawn");
        var input = new XInput(display, game.WindowId(display));
        // The first run opens with the tutorial over the sea; its button closes it.
        input.Click(270, 726);

        // At rest the water under the line has the surface colour (lightened a little by the sunlight).
        var rest = Frames.WaitFor(display, c => c.Average(20, 520, 500, 150).IsNear(Surface, 40), test, "the sea at rest");
        Artifacts.Save(test, "rest.png", rest);

        RgbImage? deep = null;
        RgbImage? cards = null;
        // The first throw goes straight down (it reaches the line's depth unless the hook fills on the way);
        // the next ones sweep the lure across the sea, which nearly always hooks something. The player has
        // energy for several throws.
        for (var attempt = 0; attempt < 4 && (deep is null || cards is null); attempt++)
        {
            if (attempt == 0)
            {
                // A click in the open sea, away from the meter's panel, casts.
                input.Click(270, 450);
                Frames.WaitFor(display, f => !Screens.ShowsTheMeter(f), test, "the meter gone after a click in the sea");
            }
            else
            {
                input.Key("space");
                Frames.WaitFor(display, f => !Screens.ShowsTheMeter(f), test, "the meter gone after the space bar");
            }
            RgbImage? shown = null;
            // The finger leaves the water once the catch is up, so the collection screen's buttons can be pressed.
            using (attempt == 0 ? null : Steering.Start(input))
            {
                var watch = System.Diagnostics.Stopwatch.StartNew();
                var left = false;
                while (shown is null && watch.ElapsedMilliseconds < 16_000)
                {
                    var frame = ScreenCapture.Take(display);
                    if (deep is null && ShowsTheDeep(frame))
                        deep = frame;
                    if (frame.CountNear(CardCream, 12, 100, 380, 340, 400) > 4000)
                        shown = frame;
                    // The meter back without any card: the throw brought nothing up.
                    left |= !Screens.ShowsTheMeter(frame);
                    if (left && Screens.ShowsTheMeter(frame))
                        break;
                    Thread.Sleep(30);
                }
            }
            cards ??= shown;
            // Take the catch as it is and wait for the meter to sweep again before the next throw.
            if (deep is null || cards is null)
                Player.TakeTheCatch(display, input, test);
        }

        Assert.NotNull(deep);
        Artifacts.Save(test, "deep.png", deep!);
        Assert.NotNull(cards);
        Artifacts.Save(test, "cards.png", cards!);

        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
        Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(game.DataDirectory, "logs", "deepcast.log")));
    }

    [Fact]
    public void A_catch_is_doubled_by_the_video_watched_to_its_end_on_the_collection_screen_and_on_the_server()
    {
        const string test = nameof(A_catch_is_doubled_by_the_video_watched_to_its_end_on_the_collection_screen_and_on_the_server);
        using var server = GameServer.Start();
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display,
            ["--report-first-frame", "--server", server.Address, "--ad-load-delay", "0.5", "--ad-interstitial-cap", "0",
                "--ad-interstitial-seconds", "2", "--ad-video-seconds", "4"], seed: 7);
        game.WaitForOutput("first frame drawn");
        var input = new XInput(display, game.WindowId(display));
        input.Click(270, 726);
        var start = Frames.WaitFor(display, Screens.ShowsTheMeter, test, "the meter sweeping");
        var startMoney = start.Crop(WalletX, WalletY, WalletWidth, WalletHeight);

        // Throw until one brings money up: the collection screen opens with it.
        double caught = 0;
        for (var attempt = 0; attempt < 5 && caught <= 0; attempt++)
        {
            var opened = Count(game.Output, "The collection opens");
            input.Key("space");
            Frames.WaitFor(display, f => !Screens.ShowsTheMeter(f), test, "the meter gone after the space bar");
            using (Steering.Start(input))
                WaitUntil(display, test, () => Count(game.Output, "The collection opens") > opened, 40_000, "the collection screen after a throw");
            caught = LastNumber(game.Output, "The collection opens: money ");
            if (caught <= 0 || LastNumber(game.Output, ", diamonds ") > 0)
            {
                // Nothing, or diamonds first: this throw is taken as it is and the next one tried.
                caught = 0;
                Player.TakeTheCatch(display, input, test);
            }
        }
        Assert.True(caught > 0, "no throw brought money");
        // Catches taken before this one are in the balance already.
        var before = Count(game.Output, "The collection is over") > 0 ? LastNumber(game.Output, "The collection is over: balance money ") : 0;

        // An interstitial opens with the screen; it can be closed after its countdown.
        var interstitial = Frames.WaitFor(display, Screens.ShowsAnAd, test, "the interstitial over the collection screen");
        Artifacts.Save(test, "interstitial.png", interstitial);
        Frames.WaitFor(display, Screens.ShowsTheAdsCloseButton, test, "the interstitial's close button");
        input.Click(Screens.AdClose.X, Screens.AdClose.Y);
        var screen = Frames.WaitFor(display, f => !Screens.ShowsAnAd(f) && Screens.ShowsTheCollection(f), test, "the money card of the collection screen");
        Artifacts.Save(test, "collection.png", screen);

        // The doubling offer: a rewarded video, which shows its close button only once its bar is full.
        input.Click(270, 490);
        var video = Frames.WaitFor(display, f => Screens.ShowsAnAd(f) && !Screens.ShowsTheAdsCloseButton(f), test, "the rewarded video");
        Artifacts.Save(test, "video.png", video);
        var watched = Frames.WaitFor(display, f => Screens.ShowsTheAdsCloseButton(f), test, "the video's close button");
        Assert.True(watched.Average(470, 626, 12, 8).IsNear(new Rgb(255, 214, 64), 40), "the close button showed before the video's bar was full");
        Artifacts.Save(test, "video-watched.png", watched);
        input.Click(Screens.AdClose.X, Screens.AdClose.Y);

        WaitUntil(display, test, () => game.Output.Contains("The collection is over", StringComparison.Ordinal), 20_000, "the end of the collection");
        var after = Frames.WaitFor(display, Screens.ShowsTheMeter, test, "the meter back after the collection");
        Artifacts.Save(test, "doubled.png", after);
        // The catch is doubled, then paid in whole coins; the server gets the new balance.
        var balance = before + Math.Floor(2 * caught);
        Assert.Equal(balance, LastNumber(game.Output, "The collection is over: balance money "));
        server.WaitForRows("SELECT money FROM players", rows => rows.Length == 1
            && double.Parse(rows[0], System.Globalization.CultureInfo.InvariantCulture) == balance, 20_000);
        // The HUD's money is drawn anew.
        var money = after.Crop(WalletX, WalletY, WalletWidth, WalletHeight);
        Assert.True(Differs(startMoney, money), "the HUD's money did not change");

        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
        Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(game.DataDirectory, "logs", "deepcast.log")));
    }

    /// <summary>The money amount in the HUD's wallet, at the top left.</summary>
    private const int WalletX = 60, WalletY = 20, WalletWidth = 160, WalletHeight = 36;

    private static int Count(string text, string what)
    {
        var count = 0;
        for (var at = text.IndexOf(what, StringComparison.Ordinal); at >= 0; at = text.IndexOf(what, at + 1, StringComparison.Ordinal))
            count++;
        return count;
    }

    /// <summary>The number written right after the last <paramref name="prefix"/> in the output.</summary>
    private static double LastNumber(string text, string prefix)
    {
        var at = text.LastIndexOf(prefix, StringComparison.Ordinal);
        Assert.True(at >= 0, $"the game never wrote '{prefix}'");
        var start = at + prefix.Length;
        var end = start;
        while (end < text.Length && (char.IsDigit(text[end]) || text[end] is '.' or '-' or 'E' or '+'))
            end++;
        return double.Parse(text[start..end], System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Waits for what the game prints; at the timeout the screen is kept beside the game's log and the test fails.</summary>
    private static void WaitUntil(VirtualDisplay display, string test, Func<bool> condition, int timeoutMs, string what)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.ElapsedMilliseconds > timeoutMs)
            {
                var path = Artifacts.Save(test, $"timeout-{what}.png", ScreenCapture.Take(display));
                Assert.Fail($"gave up waiting for {what}; last capture: {path}");
            }
            Thread.Sleep(50);
        }
    }

    private static bool Differs(RgbImage a, RgbImage b)
    {
        var changed = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (a.At(x, y).DistanceTo(b.At(x, y)) > 60)
                    changed++;
            }
        }
        return changed > 20;
    }

    /// <summary>
    /// Deep under water: the sea clearly darker than the surface with no sky in view, the line coming down from
    /// the top to the red lure, and fish, whose dark outlines no part of the water has.
    /// </summary>
    private static bool ShowsTheDeep(RgbImage frame)
    {
        var sea = frame.Average(20, 300, 500, 400);
        if (sea.DistanceTo(Surface) < 18 || sea.B >= Surface.B)
            return false;
        // The line comes down past the panels to the lure in the open water below them; while the camera still
        // catches up with the plunging lure, only a short stretch of it may show.
        var (lineX, linePixels) = BrightestColumn(frame, 130, 250);
        if (linePixels < 40)
            return false;
        int dark = 0, sky = 0, lure = 0;
        // Between the HUD at the top and the depth text at the bottom.
        for (var y = 130; y < 760; y++)
        {
            for (var x = 0; x < frame.Width; x++)
            {
                var p = frame.At(x, y);
                var nearLine = Math.Abs(x - lineX) <= 40;
                if (!nearLine && p.R + p.G + p.B < 200 && !OnADarkPanel(x, y))
                    dark++;
                if (Math.Abs(x - lineX) > 6 && p.R > 150 && p.G > 200 && p.B > 230)
                    sky++;
                if (nearLine && p.R > 180 && p.G < 90 && p.B < 90)
                    lure++;
            }
        }
        return sky < 1500 && lure > 15 && dark > 60;
    }

    /// <summary>
    /// Whether a pixel lies on one of the HUD's dark panels that reach below its top row, the redeem panel and
    /// the gift button: their navy is no fish outline.
    /// </summary>
    private static bool OnADarkPanel(int x, int y) =>
        (x is >= 14 and < 238 && y is >= 110 and < 192) || (x is >= 424 and < 516 && y is >= 208 and < 324);

    /// <summary>The column with the most nearly white pixels in rows <paramref name="top"/> onward.</summary>
    private static (int X, int Count) BrightestColumn(RgbImage frame, int top, int rows)
    {
        var best = (X: 0, Count: 0);
        for (var x = 0; x < frame.Width; x++)
        {
            var count = frame.CountNear(new Rgb(255, 255, 255), 50, x, top, 1, rows);
            if (count > best.Count)
                best = (x, count);
        }
        return best;
    }
}
