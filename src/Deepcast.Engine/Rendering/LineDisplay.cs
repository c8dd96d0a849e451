using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// A straight line between two world points, <see cref="Width"/> world units thick, its colour blending from
/// <see cref="StartColor"/> at <see cref="Start"/> to <see cref="EndColor"/> at <see cref="End"/>. Sorted with
/// the sprites.
/// </summary>
public sealed class LineDisplay : Component, IWorldDrawable
{
    private float width = 0.05f;

    /// <summary>The first point, in the world.</summary>
    public Vector3 Start { get; set; }

    /// <summary>The second point, in the world.</summary>
    public Vector3 End { get; set; }

    /// <summary>The line's thickness in world units; 0 or more.</summary>
    public float Width
    {
        get => width;
        set => width = value >= 0f && !float.IsInfinity(value)
            ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "A line's width is 0 or more.");
    }

    /// <summary>The colour at <see cref="Start"/>.</summary>
    public Color StartColor { get; set; } = Color.White;

    /// <summary>The colour at <see cref="End"/>.</summary>
    public Color EndColor { get; set; } = Color.White;

    /// <inheritdoc/>
    public int SortingLayer { get; set; }

    /// <inheritdoc/>
    public int SortingOrder { get; set; }

    /// <inheritdoc/>
    public long Sequence { get; private set; }

    /// <inheritdoc/>
    public float Depth => (Start.Z + End.Z) / 2f;

    /// <summary>Point 0 is <see cref="Start"/>, point 1 is <see cref="End"/>.</summary>
    public void SetPoint(int index, Vector3 point)
    {
        switch (index)
        {
            case 0: Start = point; break;
            case 1: End = point; break;
            default: throw new ArgumentOutOfRangeException(nameof(index), index, "A line has the points 0 and 1.");
        }
    }

    /// <summary>The colour at <paramref name="t"/> of the way from start to end.</summary>
    public Color ColorAt(float t) => Color.Lerp(StartColor, EndColor, t);

    /// <inheritdoc/>
    protected override void OnEnabled()
    {
        var registry = Scene.Rendering;
        Sequence = registry.NextSequence();
        registry.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisabled() => Scene.Rendering.Remove(this);
}
