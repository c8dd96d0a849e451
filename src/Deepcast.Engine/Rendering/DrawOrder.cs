namespace Deepcast.Engine;

/// <summary>
/// The back-to-front order of world drawables: sorting layer, then sorting order, then farther z first,
/// then the order they appeared, so equal items never swap places from one frame to the next.
/// </summary>
public sealed class DrawOrder : IComparer<IWorldDrawable>
{
    /// <summary>The one instance; it holds no state.</summary>
    public static DrawOrder Instance { get; } = new();

    // Sorting with an IComparer makes a new delegate on every call; this one is made once.
    internal static readonly Comparison<IWorldDrawable> Comparison = Instance.Compare;

    /// <inheritdoc/>
    public int Compare(IWorldDrawable? a, IWorldDrawable? b)
    {
        if (ReferenceEquals(a, b))
            return 0;
        if (a is null)
            return -1;
        if (b is null)
            return 1;
        var byLayer = a.SortingLayer.CompareTo(b.SortingLayer);
        if (byLayer != 0)
            return byLayer;
        var byOrder = a.SortingOrder.CompareTo(b.SortingOrder);
        if (byOrder != 0)
            return byOrder;
        var byDepth = b.Depth.CompareTo(a.Depth);
        return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
    }

    /// <summary>
    /// Fills <paramref name="into"/> with every live sprite, line and world-space canvas of the scene, back to
    /// front. The list is reused by the caller so that a frame allocates nothing.
    /// </summary>
    public static void CollectWorld(RenderRegistry registry, List<IWorldDrawable> into)
    {
        into.Clear();
        var sprites = registry.Sprites;
        for (var i = 0; i < sprites.Count; i++)
            into.Add(sprites[i]);
        var lines = registry.Lines;
        for (var i = 0; i < lines.Count; i++)
            into.Add(lines[i]);
        var canvases = registry.Canvases;
        for (var i = 0; i < canvases.Count; i++)
        {
            var canvas = canvases[i];
            if (canvas.RenderMode == CanvasRenderMode.WorldSpace && canvas.IsSortingRoot)
                into.Add(canvas);
        }
        into.Sort(Comparison);
    }
}
