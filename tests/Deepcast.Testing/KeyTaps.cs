using Deepcast.Engine.Input;
using Deepcast.Engine.Scenes;

namespace Deepcast.Testing;

/// <summary>Keys and pad buttons tapped as a player taps them, for scenes run headless.</summary>
public static class KeyTaps
{
    /// <summary>Taps <paramref name="key"/>: down on one frame, up on the next.</summary>
    public static void TapKey(this Scene scene, Key key)
    {
        scene.Input.BeginFrame();
        scene.Input.SetKeyDown(key, true);
        scene.RunFrame();
        scene.Input.BeginFrame();
        scene.Input.SetKeyDown(key, false);
        scene.RunFrame();
    }

    /// <summary>Taps a gamepad button: down on one frame, up on the next.</summary>
    public static void TapPad(this Scene scene, PadButton button)
    {
        scene.Input.BeginFrame();
        scene.Input.SetPadButtonDown(button, true);
        scene.RunFrame();
        scene.Input.BeginFrame();
        scene.Input.SetPadButtonDown(button, false);
        scene.RunFrame();
    }
}
