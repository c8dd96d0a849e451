/*
 * Checks how InputState tells a held key or button from one that changed in the current frame.
 * BeginFrame opens a frame and the setters then report changes within it, so a setter has to come
 * after the BeginFrame of its frame.
 */
using Deepcast.Engine.Input;

namespace Deepcast.Engine.Tests.Input;

public class InputStateTests
{
    [Fact]
    public void Pressed_and_released_hold_for_the_one_frame_where_the_state_changed()
    {
        var input = new InputState();
        input.BeginFrame();
        input.SetPrimaryDown(true);
        input.SetKeyDown(Key.Space, true);
        Assert.True(input.PrimaryPressed);
        Assert.True(input.WasKeyPressed(Key.Space));

        // Nothing is set in this frame: the held state carries over from the last one, while the
        // pressed flags drop.
        input.BeginFrame();
        Assert.True(input.PrimaryDown);
        Assert.False(input.PrimaryPressed);
        Assert.False(input.WasKeyPressed(Key.Space));
        Assert.True(input.IsKeyDown(Key.Space));

        input.BeginFrame();
        input.SetPrimaryDown(false);
        input.SetKeyDown(Key.Space, false);
        Assert.True(input.PrimaryReleased);
        Assert.True(input.WasKeyReleased(Key.Space));
        Assert.False(input.WasKeyPressed(Key.Enter));
    }
}
