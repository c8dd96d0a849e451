using Deepcast.Engine.Ui;

namespace Deepcast.Engine.Rendering;

/// <summary>
/// The back-to-front order of world drawables: sorting layer, then sorting order, then farther z first,
/// then the order they appeared, so equal items never swap places from one frame to the next.
/// </summary>
public static class DrawOrder
{
    /// <summary>
    /// Fills <paramref name="into"/> with every live sprite, line and world-space canvas of the scene, back to
    /// front. The list is reused by the caller so that a frame allocates nothing. Each item's sort key is
    /// read once (its depth means walking up its transforms), then the keys are sorted.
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
        SortByKeys(into);
    }

    /// <summary>Sorts back to front, reading each item's key once.</summary>
    internal static void SortByKeys(List<IWorldDrawable> items)
    {
        if (keys is null || keys.Length < items.Count)
            keys = new SortKey[Math.Max(items.Count, (keys?.Length ?? 0) * 2)];
        for (var i = 0; i < items.Count; i++)
        {
            keys[i] = KeyOf(items[i]);
        }
        var span = keys.AsSpan(0, items.Count);
        span.Sort(KeyOrder);
        for (var i = 0; i < span.Length; i++)
        {
            items[i] = span[i].Item;
            span[i] = default;
        }
    }

    [ThreadStatic]
    private static SortKey[]? keys;

    private static SortKey KeyOf(IWorldDrawable item) => new(item.SortingLayer, item.SortingOrder, item.Depth, item.Sequence, item);

    private static readonly Comparison<SortKey> KeyOrder = static (a, b) =>
    {
        var byLayer = a.Layer.CompareTo(b.Layer);
        if (byLayer != 0)
            return byLayer;
        var byOrder = a.Order.CompareTo(b.Order);
        if (byOrder != 0)
            return byOrder;
        var byDepth = b.Depth.CompareTo(a.Depth);
        return byDepth != 0 ? byDepth : a.Sequence.CompareTo(b.Sequence);
    };

    private readonly record struct SortKey(int Layer, int Order, float Depth, long Sequence, IWorldDrawable Item);
}
