using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// Draws the fishing line from the rod tip to the lure after every frame's movement, and tints its lure end
/// from white toward red as the catch fills while the lure sinks.
/// </summary>
public sealed class ThreadManager : Component
{
    /// <summary>The rod tip, the line's first point.</summary>
    public SceneObject? startThread;

    /// <summary>The lure, the line's second point.</summary>
    public SceneObject? lure;

    /// <summary>The camera the line is seen through; kept for the scene, the line does not need it.</summary>
    public Camera? mainCamera;

    /// <summary>The drawn line, taken from this object on the first frame.</summary>
    public LineDisplay? Thread { get; private set; }

    /// <inheritdoc/>
    protected override void OnFirstFrame()
    {
        if (startThread is not null)
        {
            var tip = startThread.Transform.Position;
            startThread.Transform.Position = tip with { X = 0f, Y = DivingManager.Instance.CameraSizeOnFishing };
        }
        // A line always has exactly its two points.
        Thread = SceneObject.GetComponent<LineDisplay>()
            ?? throw new InvalidOperationException($"The fishing line \"{SceneObject.Name}\" has no line display.");
    }

    /// <inheritdoc/>
    protected override void OnAfterFrame()
    {
        if (Thread is null || startThread is null || lure is null)
            return;
        Thread.SetPoint(0, startThread.Transform.Position);
        Thread.SetPoint(1, lure.Transform.Position);
        var catched = LureManager.Instance.CatchedFishes;
        var maxFishHits = GameManager.Instance.MaxFishHits;
        Thread.EndColor = catched < maxFishHits && DivingManager.Instance.IsDiving
            ? Color.Lerp(Color.White, Color.Red, (float)catched / maxFishHits)
            : Color.White;
    }
}
