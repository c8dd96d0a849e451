namespace Deepcast.EndToEnd.Tests.Harness;

/// <summary>
/// What the 540×960 play area shows, judged from a capture as a person would glance at it: the meter, the
/// connection-lost screen and its waiting dots, and the places of the HUD a test compares between frames.
/// </summary>
public static class Screens
{
    /// <summary>The HUD's wallet at the top left: money and diamonds.</summary>
    public static readonly (int X, int Y, int Width, int Height) Wallet = (20, 14, 210, 84);

    /// <summary>The energy count at the top right ("9/10"), without the countdown under it.</summary>
    public static readonly (int X, int Y, int Width, int Height) EnergyCount = (380, 18, 100, 44);

    /// <summary>The redeem amount under the wallet, without its bar and button.</summary>
    public static readonly (int X, int Y, int Width, int Height) RedeemAmount = (44, 120, 100, 32);

    /// <summary>The hook and line cards at the bottom: level amounts and prices.</summary>
    public static readonly (int X, int Y, int Width, int Height) Cards = (16, 832, 508, 108);

    /// <summary>The close button of an ad, at the top right of its page.</summary>
    public static readonly (int X, int Y) AdClose = (492, 48);

    /// <summary>The red weak end and the green strong end of the meter's bar.</summary>
    private static readonly Rgb MeterRed = new(0xDB, 0x68, 0x59), MeterGreen = new(0x66, 0xA2, 0x5C);

    /// <summary>The connection-lost screen's veil: a dark navy at 82 % over the whole game.</summary>
    private static readonly (Rgb Color, double Opacity) Veil = (Rgb.FromUnit(0.02f, 0.06f, 0.14f), 0.82);

    /// <summary>The light blue of the waiting message.</summary>
    private static readonly Rgb Message = new(128, 230, 255);

    /// <summary>
    /// Every energy icon under the energy panel lit: the last of the ten looks like the first. An empty one
    /// is grey where a lit one is blue with its bolt, with or without the veil over them.
    /// </summary>
    public static bool ShowsFullEnergy(RgbImage frame) => frame.Average(336, 111, 7, 7).DistanceTo(frame.Average(507, 111, 7, 7)) <= 6;

    /// <summary>The dark blue of a panel's box over the dimmed sea.</summary>
    private static readonly Rgb PanelBlue = new(32, 62, 89);

    /// <summary>A panel (the tutorial, the settings) over the sea in the middle of the window.</summary>
    public static bool ShowsAPanel(RgbImage frame) => frame.CountNear(PanelBlue, 14, 120, 300, 300, 200) > 20_000;

    /// <summary>The sea at rest with the meter sweeping and no panel over it: where a click reaches the game itself.</summary>
    public static bool ShowsTheSeaAtRest(RgbImage frame) => !ShowsAPanel(frame) && ShowsTheMeter(frame);

    /// <summary>The page of the local ad network: deep navy from edge to edge.</summary>
    public static bool ShowsAnAd(RgbImage frame) =>
        frame.Average(4, 300, 30, 300).IsNear(new Rgb(13, 18, 33), 10) && frame.Average(506, 300, 30, 300).IsNear(new Rgb(13, 18, 33), 10);

    /// <summary>The pale square of the ad's close button.</summary>
    public static bool ShowsTheAdsCloseButton(RgbImage frame) => frame.Average(464, 20, 10, 10).IsNear(new Rgb(235, 240, 247), 20);

    /// <summary>The collection screen's card in the middle of the dimmed sea.</summary>
    public static bool ShowsTheCollection(RgbImage frame) => frame.Average(90, 560, 40, 30).IsNear(new Rgb(0x12, 0x32, 0x4F), 24);

    /// <summary>The power meter's bar above the upgrade cards, red at its weak end and green at its strong end, with nothing over it.</summary>
    public static bool ShowsTheMeter(RgbImage frame) => ShowsTheMeter(frame, MeterRed, MeterGreen, 40);

    /// <summary>The power meter sweeping under the connection-lost screen's veil.</summary>
    public static bool ShowsTheMeterUnderTheVeil(RgbImage frame) => ShowsTheMeter(frame, Veiled(MeterRed), Veiled(MeterGreen), 10);

    /// <summary>
    /// The connection-lost screen: the sky and sea above its panel darkened by the veil, and the panel with
    /// its white title in the middle.
    /// </summary>
    public static bool ShowsTheLostScreen(RgbImage frame)
    {
        var above = frame.Average(20, 200, 500, 150);
        if (above.R > 70 || above.G > 80 || above.B > 100)
            return false;
        return frame.CountNear(new Rgb(255, 255, 255), 40, 130, 415, 280, 50) > 300 && WaitingMessagePixels(frame) > 150;
    }

    /// <summary>The band of the panel the waiting message "Reconnecting" and its dots are drawn in.</summary>
    private static readonly (int X, int Y, int Width, int Height) WaitingMessage = (70, 492, 400, 40);

    /// <summary>How many pixels of the waiting message "Reconnecting" and its dots are lit.</summary>
    public static int WaitingMessagePixels(RgbImage frame) =>
        frame.CountNear(Message, 60, WaitingMessage.X, WaitingMessage.Y, WaitingMessage.Width, WaitingMessage.Height);

    /// <summary>
    /// The first and last columns of the window where the waiting message shows a lit pixel, or none when it
    /// shows nothing. Each dot after "Reconnecting" widens it by about eight pixels, so two captures of
    /// different widths show the dots moving, and its middle says where the message sits in the panel.
    /// </summary>
    public static (int Left, int Right)? WaitingMessageSpan(RgbImage frame)
    {
        var (left, right) = (int.MaxValue, int.MinValue);
        for (var x = WaitingMessage.X; x < WaitingMessage.X + WaitingMessage.Width; x++)
        {
            for (var y = WaitingMessage.Y; y < WaitingMessage.Y + WaitingMessage.Height; y++)
            {
                if (!frame.At(x, y).IsNear(Message, 60))
                    continue;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                break;
            }
        }
        return left <= right ? (left, right) : null;
    }

    /// <summary>A copy of one place of the frame.</summary>
    public static RgbImage Crop(RgbImage frame, (int X, int Y, int Width, int Height) place) =>
        frame.Crop(place.X, place.Y, place.Width, place.Height);

    /// <summary>How many pixels of two same-sized images differ by more than <paramref name="tolerance"/> in a channel.</summary>
    public static int DifferingPixels(RgbImage a, RgbImage b, int tolerance = 24)
    {
        if (a.Width != b.Width || a.Height != b.Height)
            throw new ArgumentException($"{a.Width}x{a.Height} and {b.Width}x{b.Height} cannot be compared");
        var differing = 0;
        for (var y = 0; y < a.Height; y++)
        {
            for (var x = 0; x < a.Width; x++)
            {
                if (!a.At(x, y).IsNear(b.At(x, y), tolerance))
                    differing++;
            }
        }
        return differing;
    }

    // Under the veil the two ends are only a few steps of each channel apart: the tolerance shrinks with them.
    private static bool ShowsTheMeter(RgbImage frame, Rgb red, Rgb green, int tolerance) =>
        frame.Average(80, 740, 20, 10).IsNear(red, tolerance) && frame.Average(440, 740, 20, 10).IsNear(green, tolerance);

    private static Rgb Veiled(Rgb under)
    {
        static byte Mix(byte below, byte veil) => (byte)Math.Round(below * (1 - Veil.Opacity) + veil * Veil.Opacity);
        return new Rgb(Mix(under.R, Veil.Color.R), Mix(under.G, Veil.Color.G), Mix(under.B, Veil.Color.B));
    }
}
