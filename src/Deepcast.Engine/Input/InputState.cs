using System.Numerics;

namespace Deepcast.Engine;

/// <summary>
/// What the player does this frame, filled by the host before each frame: call <see cref="BeginFrame"/>,
/// then report the pointer, the primary button and the keys. "Pressed" and "released" compare with the
/// state reported for the frame before.
/// </summary>
public sealed class InputState
{
    static readonly int KeyCount = Enum.GetValues<Key>().Length;

    readonly bool[] keysDown = new bool[KeyCount];
    readonly bool[] keysDownBefore = new bool[KeyCount];
    bool primaryDownBefore;

    /// <summary>The pointer in screen pixels, origin at the top left, y downwards.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>
    /// Whether the game's window has the focus and is shown (not minimised); the host reports it, and it
    /// stays true where there is no window.
    /// </summary>
    public bool WindowFocused { get; set; } = true;

    /// <summary>Whether the primary button (left mouse button, touch) is held.</summary>
    public bool PrimaryDown { get; private set; }

    public bool PrimaryPressed => PrimaryDown && !primaryDownBefore;

    public bool PrimaryReleased => !PrimaryDown && primaryDownBefore;

    /// <summary>Starts a new frame: this frame's reports are compared with the last frame's.</summary>
    public void BeginFrame()
    {
        primaryDownBefore = PrimaryDown;
        Array.Copy(keysDown, keysDownBefore, KeyCount);
    }

    public void SetPrimaryDown(bool down) => PrimaryDown = down;

    public void SetKeyDown(Key key, bool down) => keysDown[Index(key)] = down;

    public bool IsKeyDown(Key key) => keysDown[Index(key)];

    public bool WasKeyPressed(Key key) => keysDown[Index(key)] && !keysDownBefore[Index(key)];

    public bool WasKeyReleased(Key key) => !keysDown[Index(key)] && keysDownBefore[Index(key)];

    static int Index(Key key)
    {
        int index = (int)key;
        if ((uint)index >= (uint)KeyCount)
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key of the game.");
        return index;
    }
}
