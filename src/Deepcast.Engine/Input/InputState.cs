using System.Numerics;

namespace Deepcast.Engine.Input;

/// <summary>
/// What the player does this frame, filled by the host before each frame: call <see cref="BeginFrame"/>,
/// then report the pointer, the primary button, the keys and the gamepad. "Pressed" and "released" compare
/// with the state reported for the frame before. The pad's left stick, pushed past half way, counts as the
/// direction pad held that way.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private static readonly int PadButtonCount = Enum.GetValues<PadButton>().Length;

    /// <summary>How far the stick is pushed before it counts as a direction held.</summary>
    public const float StickThreshold = 0.5f;

    private readonly bool[] keysDown = new bool[KeyCount];
    private readonly bool[] keysDownBefore = new bool[KeyCount];
    private readonly bool[] padDown = new bool[PadButtonCount];
    private readonly bool[] padDownBefore = new bool[PadButtonCount];
    private Vector2 stickBefore;
    private bool primaryDownBefore;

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
        Array.Copy(padDown, padDownBefore, PadButtonCount);
        stickBefore = PadStick;
    }

    /// <summary>The pad's left stick, each axis −1 to 1: x to the right, y downwards; zero without a pad.</summary>
    public Vector2 PadStick { get; set; }

    public void SetPadButtonDown(PadButton button, bool down) => padDown[Index(button)] = down;

    /// <summary>Whether a pad button is held; a direction also while the stick is pushed that way.</summary>
    public bool IsPadButtonDown(PadButton button) => padDown[Index(button)] || StickHolds(PadStick, button);

    public bool WasPadButtonPressed(PadButton button) =>
        IsPadButtonDown(button) && !(padDownBefore[Index(button)] || StickHolds(stickBefore, button));

    public void SetPrimaryDown(bool down) => PrimaryDown = down;

    public void SetKeyDown(Key key, bool down) => keysDown[Index(key)] = down;

    public bool IsKeyDown(Key key) => keysDown[Index(key)];

    public bool WasKeyPressed(Key key) => keysDown[Index(key)] && !keysDownBefore[Index(key)];

    public bool WasKeyReleased(Key key) => !keysDown[Index(key)] && keysDownBefore[Index(key)];

    private static bool StickHolds(Vector2 stick, PadButton button) => button switch
    {
        PadButton.Left => stick.X <= -StickThreshold,
        PadButton.Right => stick.X >= StickThreshold,
        PadButton.Up => stick.Y <= -StickThreshold,
        PadButton.Down => stick.Y >= StickThreshold,
        _ => false,
    };

    private static int Index(PadButton button)
    {
        var index = (int)button;
        if ((uint)index >= (uint)PadButtonCount)
            throw new ArgumentOutOfRangeException(nameof(button), button, "Not a pad button of the game.");
        return index;
    }

    private static int Index(Key key)
    {
        var index = (int)key;
        if ((uint)index >= (uint)KeyCount)
            throw new ArgumentOutOfRangeException(nameof(key), key, "Not a key of the game.");
        return index;
    }
}
