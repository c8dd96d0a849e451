using System.Numerics;
using Deepcast.Desktop.Window;
using Deepcast.Engine.Input;
using Deepcast.Engine.Logging;
using Raylib_cs;

namespace Deepcast.Desktop.Input;

/// <summary>
/// Fills the scene's <see cref="InputState"/> from Raylib before each frame: the primary mouse button as the
/// pointer, its position in play-area pixels (the letterbox bars taken off), the keys the game reads, the
/// first gamepad's buttons and left stick, and whether the window has the focus.
/// Taps too quick for Raylib's once-a-frame state, down and up again between two frames, still reach the
/// game as a press of one frame: keys through Raylib's queue of pressed keys, the mouse button through the
/// X server's raw button events (<see cref="QuickClickWatch"/>).
/// </summary>
internal sealed class RaylibInputReader(Log log) : IDisposable
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    /// <summary>The game's pad buttons on a standard pad as Raylib names them.</summary>
    private static readonly (PadButton Button, GamepadButton Raylib)[] PadButtons =
    [
        (PadButton.A, GamepadButton.RightFaceDown),
        (PadButton.B, GamepadButton.RightFaceRight),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Up, GamepadButton.LeftFaceUp),
        (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.Left, GamepadButton.LeftFaceLeft),
        (PadButton.Right, GamepadButton.LeftFaceRight),
    ];

    /// <summary>The first pad the system reports plays the game.</summary>
    private const int Pad = 0;

    private readonly bool[] tapped = new bool[512];
    private readonly QuickClickWatch? clicks = QuickClickWatch.TryStart(log);
    private bool buttonWasDown;

    /// <summary>Takes this frame's key presses from Raylib's queue; first thing in a frame, before <see cref="FullScreenAsked"/> and <see cref="Read"/>.</summary>
    public void TakeKeyPresses()
    {
        Array.Clear(tapped);
        for (var queued = Raylib.GetKeyPressed(); queued != 0; queued = Raylib.GetKeyPressed())
        {
            if ((uint)queued < (uint)tapped.Length)
                tapped[queued] = true;
        }
    }

    /// <summary>F11, or Enter with Alt held, pressed this frame, a tap quicker than a frame included.</summary>
    public bool FullScreenAsked() =>
        Pressed(KeyboardKey.F11) || (Pressed(KeyboardKey.Enter) && (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt)));

    /// <summary>
    /// Reads this frame's input into <paramref name="input"/>, the pointer in play-area pixels of the size
    /// the scene is drawn at (<paramref name="scale"/> of the window's).
    /// </summary>
    public void Read(InputState input, Letterbox viewport, float scale)
    {
        input.BeginFrame();
        input.WindowFocused = Raylib.IsWindowFocused() && !Raylib.IsWindowMinimized();
        var mouse = Raylib.GetMousePosition();
        var (x, y) = viewport.ToPlayArea(mouse.X, mouse.Y);
        input.PointerPosition = new Vector2(x, y) * scale;
        input.SetPrimaryDown(PrimaryDown());

        foreach (var (key, raylibKey) in Keys)
            input.SetKeyDown(key, Raylib.IsKeyDown(raylibKey) || tapped[(int)raylibKey]);
        // Alt+Enter switches full screen: it is the window's, not a cast.
        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
            input.SetKeyDown(Key.Enter, false);
        ReadPad(input);
    }

    private bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || tapped[(int)key];

    private static void ReadPad(InputState input)
    {
        var available = Raylib.IsGamepadAvailable(Pad);
        foreach (var (button, raylibButton) in PadButtons)
            input.SetPadButtonDown(button, available && Raylib.IsGamepadButtonDown(Pad, raylibButton));
        input.PadStick = available
            ? new Vector2(Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    /// <summary>
    /// The button as Raylib sees it, or down for this one frame when the X server reported a press over the
    /// window that Raylib saw neither now nor in the frame before (so a press Raylib did see is never doubled).
    /// </summary>
    private bool PrimaryDown()
    {
        var down = Raylib.IsMouseButtonDown(MouseButton.Left);
        var quickPress = clicks is not null && clicks.TakePresses() > 0 && Raylib.IsCursorOnScreen();
        var report = down || (quickPress && !buttonWasDown);
        buttonWasDown = down;
        return report;
    }

    /// <summary>The Raylib key for each of the game's keys.</summary>
    internal static (Key Key, KeyboardKey Raylib)[] BuildKeys()
    {
        var keys = new List<(Key, KeyboardKey)>
        {
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Tab, KeyboardKey.Tab),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
        };
        for (var letter = 0; letter < 26; letter++)
            keys.Add((Key.A + letter, KeyboardKey.A + letter));
        for (var digit = 0; digit < 10; digit++)
            keys.Add((Key.Digit0 + digit, KeyboardKey.Zero + digit));
        return [.. keys];
    }

    public void Dispose() => clicks?.Dispose();
}
