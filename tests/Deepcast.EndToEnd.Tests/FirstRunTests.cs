using Deepcast.EndToEnd.Tests.Harness;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// A new player runs the play command (the game with the server it hosts itself): the tutorial is shown and
/// closed, the first throws bring fish up to the collection screen, an upgrade is bought with the mouse and
/// the album shows the kinds caught. Quit and start again on the same data folder: no tutorial, and the
/// money, the levels and the album are as they were.
/// </summary>
public sealed class FirstRunTests
{
    private static readonly (int X, int Y) Redeem = (190, 150);
    private static readonly (int X, int Y) HookCard = (137, 885);
    private static readonly (int X, int Y) SettingsButton = (270, 50);
    private static readonly (int X, int Y) AlbumButton = (270, 505);
    private static readonly (int X, int Y) AlbumClose = (270, 825);

    /// <summary>The placeholder of a locked album entry.</summary>
    private static readonly Rgb LockedFish = new(0x37, 0x47, 0x4F);

    /// <summary>The cream face of a card that can be bought.</summary>
    private static readonly Rgb CardCream = new(0xFF, 0xF8, 0xE1);

    [Fact]
    public void A_new_player_fishes_buys_and_finds_the_catch_in_the_album_and_everything_again_after_a_restart()
    {
        const string test = nameof(A_new_player_fishes_buys_and_finds_the_catch_in_the_album_and_everything_again_after_a_restart);
        using var display = VirtualDisplay.Start(540, 960);
        var dataFolder = Directory.CreateTempSubdirectory("deepcast-e2e-player-").FullName;
        try
        {
            var (hud, album) = FirstRun(test, display, dataFolder);
            SecondRun(test, display, dataFolder, hud, album);
        }
        finally
        {
            Directory.Delete(dataFolder, recursive: true);
        }
    }

    /// <summary>Plays the first run; returns the HUD at rest and the album's locked entries as they were at the end.</summary>
    private static (RgbImage Hud, bool[] Album) FirstRun(string test, VirtualDisplay display, string dataFolder)
    {
        // No ad is filled, so no ad page comes between the player and the screens this test looks at.
        using var game = GameProcess.Start(display, ["--data-dir", dataFolder, "--ad-fill-rate", "0", "--report-first-frame"], seed: 11);
        game.WaitForOutput("Player is connected");
        var input = new XInput(display, game.WindowId(display));
        var tutorial = Frames.WaitFor(display, Screens.ShowsAPanel, test, "the tutorial");
        Artifacts.Save(test, "tutorial.png", tutorial);
        input.Click(Player.TutorialClose.X, Player.TutorialClose.Y);
        Frames.WaitFor(display, Screens.ShowsTheSeaAtRest, test, "the sea at rest");

        // Throws until one has brought fish up to the collection screen and the hook card can be bought; the
        // redeem amount helps the money along.
        RgbImage? collection = null;
        RgbImage? buyable = null;
        for (var attempt = 0; attempt < 8 && (collection is null || buyable is null); attempt++)
        {
            input.Key("space");
            // A throw whose meter is still up would read as one that came back empty.
            Frames.WaitFor(display, f => !Screens.ShowsTheMeter(f), test, "the meter gone after the space bar");
            using (Steering.Start(input))
                collection ??= WaitForTheEndOfTheThrow(display, test);
            Player.TakeTheCatch(display, input, test);
            input.Click(Redeem.X, Redeem.Y);
            buyable = WaitForTheHookCardToBeBuyable(display) ?? buyable;
        }
        Assert.NotNull(collection);
        Artifacts.Save(test, "collection.png", collection!);
        Assert.NotNull(buyable);

        // The hook card bought with the mouse: its level and price change.
        input.Click(HookCard.X, HookCard.Y);
        var bought = Frames.WaitFor(display, f => Screens.DifferingPixels(Screens.Crop(f, Screens.Cards), Screens.Crop(buyable!, Screens.Cards), 60) > 40,
            test, "the hook card's next level");
        Artifacts.Save(test, "hook-bought.png", bought);

        var album = OpenTheAlbum(test, display, input, "album.png");
        Assert.Contains(false, album);
        input.Click(AlbumClose.X, AlbumClose.Y);
        Frames.WaitFor(display, Screens.ShowsTheSeaAtRest, test, "the sea after the album");
        var hud = WaitUntilStill(display, test);

        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
        Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(dataFolder, "logs", "deepcast.log")));
        return (hud, album);
    }

    private static void SecondRun(string test, VirtualDisplay display, string dataFolder, RgbImage hud, bool[] album)
    {
        // Frame 120 comes at least two seconds of play after the first frame, long after a tutorial shown at the
        // first frame would have faded in.
        var lateFrame = Path.Combine(Artifacts.Folder(test), "second-start-late.png");
        using var game = GameProcess.Start(display,
            ["--data-dir", dataFolder, "--ad-fill-rate", "0", "--report-first-frame", "--screenshot-at", "120", lateFrame], seed: 12);
        game.WaitForOutput("Player is connected");
        var input = new XInput(display, game.WindowId(display));
        // No tutorial: the sea at rest with the money and levels of the first run.
        var places = new[] { Screens.Wallet, Screens.Cards };
        var restored = Frames.WaitFor(display,
            f => Screens.ShowsTheSeaAtRest(f) && places.All(p => Screens.DifferingPixels(Screens.Crop(f, p), Screens.Crop(hud, p)) == 0),
            test, "the wallet and cards of the first run", 30_000);
        Artifacts.Save(test, "second-start.png", restored);
        // The tutorial fades in over a few frames when it comes: well after that there is still none.
        game.WaitForOutput("saved frame 120");
        Assert.False(Screens.ShowsAPanel(PngFile.Read(lateFrame)), "a panel over the sea at frame 120 of the second start");
        Assert.False(Screens.ShowsAPanel(ScreenCapture.Take(display)), "a panel over the sea at the second start");
        Assert.Equal(album, OpenTheAlbum(test, display, input, "album-again.png"));
        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
    }

    /// <summary>The HUD once the album's backdrop has faded out: the wallet and cards stay the same for longer than a fade.</summary>
    private static RgbImage WaitUntilStill(VirtualDisplay display, string test) =>
        Frames.WaitUntilStill(display, [Screens.Wallet, Screens.Cards], test, "the HUD at rest");

    /// <summary>
    /// The capture that shows the hook card cream once the redeemed money has reached the wallet, or none when
    /// the wallet and cards have come to rest without it (not enough money yet: the test throws again).
    /// </summary>
    private static RgbImage? WaitForTheHookCardToBeBuyable(VirtualDisplay display)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var previous = ScreenCapture.Take(display);
        var still = 0;
        while (watch.ElapsedMilliseconds < 20_000)
        {
            var frame = ScreenCapture.Take(display);
            if (HookFace(frame).IsNear(CardCream, 20))
                return frame;
            // Still over several captures (each a few frames apart) and past a panel's fade: the money is in.
            var same = new[] { Screens.Wallet, Screens.RedeemAmount, Screens.Cards }
                .All(p => Screens.DifferingPixels(Screens.Crop(frame, p), Screens.Crop(previous, p), 4) == 0);
            still = same ? still + 1 : 0;
            if (still >= 5 && watch.ElapsedMilliseconds > 1000)
                return null;
            previous = frame;
        }
        return null;
    }

    /// <summary>
    /// Waits while the lure is out: returns the collection screen when the throw brought fish up, or none when
    /// the meter came back without it.
    /// </summary>
    private static RgbImage? WaitForTheEndOfTheThrow(VirtualDisplay display, string test)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < 40_000)
        {
            var frame = ScreenCapture.Take(display);
            if (Screens.ShowsTheCollection(frame))
                return frame;
            if (Screens.ShowsTheMeter(frame))
                return null;
            Thread.Sleep(50);
        }
        Artifacts.Save(test, "throw-never-ended.png", ScreenCapture.Take(display));
        throw new TimeoutException("the throw did not end within 40 s");
    }

    /// <summary>Opens the settings and the album from them; returns which of the ten entries show the locked placeholder.</summary>
    private static bool[] OpenTheAlbum(string test, VirtualDisplay display, XInput input, string name)
    {
        input.Click(SettingsButton.X, SettingsButton.Y);
        Frames.WaitFor(display, Screens.ShowsAPanel, test, "the settings panel");
        input.Click(AlbumButton.X, AlbumButton.Y);
        var album = Frames.WaitFor(display, f => f.CountNear(LockedFish, 8, 40, 150, 460, 620) > 3_000, test, "the album");
        // The panel fades in: read it once its entries stay the same for longer than a fade.
        album = Frames.WaitUntilStill(display, [AlbumEntries], test, "the album at rest");
        Artifacts.Save(test, name, album);
        return [.. Enumerable.Range(0, 10).Select(i => Locked(album, i))];
    }

    /// <summary>The album's ten entries.</summary>
    private static readonly (int X, int Y, int Width, int Height) AlbumEntries = (40, 150, 460, 620);

    /// <summary>The entry's picture area shows the grey placeholder fish of a kind not caught yet.</summary>
    private static bool Locked(RgbImage album, int entry)
    {
        var (column, row) = (entry % 3, entry / 3);
        var (x, y) = (115 + 150 * column, 214 + 154 * row);
        return album.CountNear(LockedFish, 8, x - 40, y - 18, 80, 36) > 400;
    }

    /// <summary>The hook card's face beside its name: cream while it can be bought, dim otherwise.</summary>
    private static Rgb HookFace(RgbImage frame) => frame.Average(HookCard.X - 100, 840, 60, 14);
}
