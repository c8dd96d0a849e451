using System.Numerics;
using Deepcast.Engine;
using Raylib_cs;

namespace Deepcast.Desktop;

/// <summary>
/// Fills the scene's <see cref="InputState"/> from Raylib before each frame: the primary mouse button as the
/// pointer, its position in play-area pixels (the letterbox bars taken off), and the keys the game reads.
/// A key tapped so quickly that it went down and up between two frames still counts as down for one frame
/// (Raylib queues such presses), so no tap is lost.
/// </summary>
internal static class RaylibInputReader
{
    static readonly (Key Key, KeyboardKey Raylib)[] Keys = BuildKeys();
    static readonly bool[] tapped = new bool[512];

    /// <summary>Reads this frame's input into <paramref name="input"/>.</summary>
    public static void Read(InputState input, Letterbox viewport)
    {
        input.BeginFrame();
        var mouse = Raylib.GetMousePosition();
        var (x, y) = viewport.ToPlayArea(mouse.X, mouse.Y);
        input.PointerPosition = new Vector2(x, y);
        input.SetPrimaryDown(Raylib.IsMouseButtonDown(MouseButton.Left));
        Array.Clear(tapped);
        for (var queued = Raylib.GetKeyPressed(); queued != 0; queued = Raylib.GetKeyPressed())
        {
            if ((uint)queued < (uint)tapped.Length)
                tapped[queued] = true;
        }
        foreach (var (key, raylibKey) in Keys)
            input.SetKeyDown(key, Raylib.IsKeyDown(raylibKey) || tapped[(int)raylibKey]);
    }

    /// <summary>The Raylib key for each of the game's keys; Enter also answers to the keypad's Enter.</summary>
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
}
