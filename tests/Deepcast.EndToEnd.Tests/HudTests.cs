using Deepcast.EndToEnd.Tests.Harness;
using Deepcast.Protocol.Settings;
using Newtonsoft.Json.Linq;

namespace Deepcast.EndToEnd.Tests;

/// <summary>
/// The HUD in the real window, used with the mouse as a player would: the redeem panel pays out, a card is
/// bought and shows its next price, a card reaches its last level, and the settings and album panels open
/// over the sea and Escape closes them. A settings document makes the redeem amount build up quickly so the player has money
/// without fishing for it, with a line table of three levels and a hook table of two; a server of its own
/// serves that document.
/// </summary>
public sealed class HudTests
{
    private static readonly (int X, int Y) Redeem = (190, 150);
    private static readonly (int X, int Y) HookCard = (137, 885);
    private static readonly (int X, int Y) LineCard = (402, 885);
    private static readonly (int X, int Y) SettingsButton = (270, 50);
    private static readonly (int X, int Y) AlbumButton = (270, 505);

    /// <summary>The dark blue of a panel's box over the dimmed sea (its shading runs about 12 either side).</summary>
    private static readonly Rgb PanelBlue = new(32, 62, 89);

    /// <summary>The cream of a card that can be bought.</summary>
    private static readonly Rgb CardCream = new(0xFF, 0xF8, 0xE1);

    /// <summary>The face of a usable button.</summary>
    private static readonly Rgb ButtonFace = new(255, 224, 130);

    /// <summary>The sky at the window's left edge with no panel over it.</summary>
    private static readonly Rgb OpenSky = new(214, 238, 253);

    /// <summary>The placeholder of a locked album entry.</summary>
    private static readonly Rgb LockedFish = new(0x37, 0x47, 0x4F);

    /// <summary>The first steps of the line and of the hook in the document.</summary>
    private const int LinePrice = 300, HookPrice = 500;

    private static string Document()
    {
        var document = JObject.Parse(DefaultGameSettings.Text);
        var settings = document["settings"]!;
        settings["redeem"] = JObject.Parse("""{ "max": "1M", "generate": "400", "duration": 0.3 }""");
        settings["data"]!["Hook Amounts"] = JArray.Parse($$"""[{ "Level": 1, "Amount": 3, "Price": {{HookPrice}} }, { "Level": 2, "Amount": 5, "Price": 900 }]""");
        settings["data"]!["Line Depth"] = JArray.Parse(
            $$"""[{ "Level": 1, "Amount": 25, "Price": {{LinePrice}} }, { "Level": 2, "Amount": 40, "Price": 1200 }, { "Level": 3, "Amount": 60, "Price": 5000 }]""");
        return document.ToString();
    }

    [Fact]
    public void The_player_redeems_buys_a_line_and_the_last_hook_and_opens_the_settings_and_the_album_and_closes_it_with_Escape()
    {
        const string test = nameof(The_player_redeems_buys_a_line_and_the_last_hook_and_opens_the_settings_and_the_album_and_closes_it_with_Escape);
        var documentPath = Path.Combine(Artifacts.Folder(test), "settings.json");
        File.WriteAllText(documentPath, Document());
        // The game takes its tuning from the server, so the server serves the document.
        using var server = GameServer.Start(documentPath);
        using var display = VirtualDisplay.Start(540, 960);
        using var game = GameProcess.Start(display, ["--report-first-frame", "--server", server.Address], seed: 5);
        game.WaitForOutput("first frame drawn");
        var input = new XInput(display, game.WindowId(display));
        // The first run opens with the tutorial; its button closes it.
        Frames.WaitFor(display, f => f.CountNear(PanelBlue, 14, 120, 300, 300, 200) > 20_000, test, "the tutorial");
        input.Click(270, 726);

        // At rest: the HUD's panels at the top, the meter, and both cards, dim while the money is short.
        var rest = Frames.WaitFor(display, f => f.CountNear(PanelBlue, 14, 120, 300, 300, 200) < 200, test, "the sea at rest");
        Artifacts.Save(test, "rest.png", rest);
        var wallet = rest.Average(100, 55, 20, 10);
        Assert.True(wallet.R + wallet.G + wallet.B < 200, $"the wallet's dark panel at the top left, not {wallet}");
        Assert.False(HookFace(rest).IsNear(CardCream, 30), "the hook card dim while the money is short");

        // The redeem amount builds up; a press moves it into the money and the cards light up.
        Frames.WaitFor(display, f => f.Average(Redeem.X - 15, Redeem.Y - 10, 30, 8).IsNear(ButtonFace, 45), test, "the redeem button usable");
        // A few more steps, so the amount pays for the line and the hook: the game writes every step to its
        // server, so the stored amount says when it is enough (the game's clock runs slower on a busy machine).
        server.WaitForRows("SELECT redeem FROM players", rows => rows.Length == 1
            && double.Parse(rows[0], System.Globalization.CultureInfo.InvariantCulture) >= LinePrice + HookPrice);
        input.Click(Redeem.X, Redeem.Y);
        var rich = Frames.WaitFor(display, f => HookFace(f).IsNear(CardCream, 20), test, "the cards buyable");
        Artifacts.Save(test, "redeemed.png", rich);

        // The line card: bought, its price becomes the next level's.
        input.Click(LineCard.X, LineCard.Y);
        var bought = Frames.WaitFor(display, f => f.CountDiffering(rich, LineCard.X - 60, 905, 140, 32) > 40, test, "the line card's new price");
        Artifacts.Save(test, "line-bought.png", bought);

        // The hook card: its only step bought, it shows the last level and stays dim whatever the money.
        input.Click(HookCard.X, HookCard.Y);
        // Its price area changes to the last level's text, and the card stays dim (a pressed card is dim only
        // while held, with its old text).
        var max = Frames.WaitFor(display, f => !HookFace(f).IsNear(CardCream, 30)
            && f.CountDiffering(bought, HookCard.X - 60, 905, 140, 32) > 40, test, "the hook card at its last level");
        Artifacts.Save(test, "hook-max.png", max);

        // The settings open over the sea; the album takes their place and shows the locked kinds.
        input.Click(SettingsButton.X, SettingsButton.Y);
        var settings = Frames.WaitFor(display, f => f.CountNear(PanelBlue, 14, 140, 250, 260, 250) > 30_000, test, "the settings panel");
        Artifacts.Save(test, "settings.png", settings);
        input.Click(AlbumButton.X, AlbumButton.Y);
        var album = Frames.WaitFor(display, f => f.CountNear(LockedFish, 8, 40, 150, 460, 620) > 10_000, test, "the album's locked entries");
        Artifacts.Save(test, "album.png", album);

        // Escape closes the album; a second one, with no panel open, leaves the sea as it is.
        input.Key("Escape");
        // Closed once the sky at the left edge is no longer dimmed by the panel's backdrop, even a little.
        var closed = Frames.WaitFor(display, f => Sky(f).IsNear(OpenSky, 8), test, "the album closed by Escape");
        Artifacts.Save(test, "album-closed.png", closed);
        input.Key("Escape");
        input.Click(SettingsButton.X, SettingsButton.Y);
        Frames.WaitFor(display, f => f.CountNear(PanelBlue, 14, 140, 250, 260, 250) > 30_000, test, "the settings panel again");

        CloseRequest.Send(display, game.WindowId(display));
        Assert.Equal(0, game.WaitForExit(20_000));
        Assert.DoesNotContain("[Error]", File.ReadAllText(Path.Combine(game.DataDirectory, "logs", "deepcast.log")));
    }

    /// <summary>The sky at the window's left edge, under the HUD's panels and left of the rod.</summary>
    private static Rgb Sky(RgbImage frame) => frame.Average(0, 200, 10, 60);

    /// <summary>The hook card's face beside its name: cream while it can be bought, dim otherwise.</summary>
    private static Rgb HookFace(RgbImage frame) => frame.Average(HookCard.X - 100, 840, 60, 14);
}
