using System.Numerics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;

namespace Deepcast.Game.Scene;

/// <summary>
/// Holds an object still on screen while the camera moves and zooms: it follows the camera's centre and
/// scales with its size. The price pop-ups live under such an object, so the price of a hooked fish stays
/// where the fish was caught instead of scrolling up under the HUD with the sea. It sits on the camera after
/// the camera's follower, so it sees the camera where this frame leaves it.
/// </summary>
public sealed class ViewPin : Component
{
    /// <summary>The camera followed (scene value).</summary>
    public Camera? Camera { get; set; }

    /// <summary>The object held on screen (scene value).</summary>
    public Transform? Target { get; set; }

    /// <summary>The camera's size at which the object has its own scale (scene value).</summary>
    public float SizeAtScaleOne { get; set; } = 1f;

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (Camera is null || Target is null || SizeAtScaleOne <= 0f)
            return;
        var centre = Camera.Transform.Position;
        var scale = Camera.OrthographicSize / SizeAtScaleOne;
        Target.Position = new Vector3(centre.X, centre.Y, Target.Position.Z);
        Target.LocalScale = new Vector3(scale, scale, 1f);
    }
}
