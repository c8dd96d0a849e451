namespace Deepcast.Engine.Rendering;

/// <summary>
/// Which leading world drawables come from a copy of the back part of the world that stands still, and when
/// that copy must be drawn anew. Between throws the sky, the sunlight and the water line cover the play area
/// one and a half times over with see-through pictures, which a software GPU blends pixel by pixel every
/// frame; one plain copy of them costs far less. Whatever moves, and everything in front of it, is drawn as
/// before.
/// </summary>
internal sealed class StillPartPlan
{
    /// <summary>The still part must cover at least this many play areas to be worth a copy of one.</summary>
    public const float WorthCovering = 1f;

    /// <summary>
    /// A longer still part replaces the one kept only when it covers this many play areas more: drawing the
    /// copy anew makes a software GPU finish its work first, so a picture that keeps still only now and
    /// then at the edge of the still part (a bubble fading out) must not redraw it frame after frame.
    /// </summary>
    public const float WorthGrowing = 0.25f;

    private DrawKey[] previous = new DrawKey[64];
    private DrawKey[] kept = new DrawKey[64];
    private int previousCount;
    private int keptCount;
    private uint keptBackground;
    private uint previousBackground;
    private (int Width, int Height) previousSize;
    private (int Width, int Height) keptSize;

    /// <summary>
    /// Given this frame's keys (back to front) on <paramref name="background"/> (packed RGBA), the number of
    /// leading drawables to take from the copy; <paramref name="redraw"/> says the copy must first be drawn
    /// anew with them. Without <paramref name="mayRedraw"/> only a copy already made is used.
    /// </summary>
    public int Plan(ReadOnlySpan<DrawKey> keys, uint background, int width, int height, out bool redraw, bool mayRedraw = true)
    {
        redraw = false;
        // What stands still stands still on the same background: while the background changes from frame to
        // frame (the water clearing to the surface colour) a copy would be drawn anew every frame.
        var steady = previousSize == (width, height) && previousBackground == background;
        var still = steady ? CommonPrefix(keys, previous.AsSpan(0, previousCount)) : 0;
        Remember(ref previous, keys);
        previousCount = keys.Length;
        previousBackground = background;
        previousSize = (width, height);

        var sameView = keptSize == (width, height) && keptBackground == background;
        if (sameView && keptCount > 0 && CommonPrefix(keys, kept.AsSpan(0, keptCount)) == keptCount
            && (!mayRedraw || still <= keptCount || Covered(keys[keptCount..still]) < WorthGrowing * width * height))
        {
            return keptCount;
        }

        keptCount = 0;
        if (!mayRedraw || still == 0 || Covered(keys[..still]) < WorthCovering * width * height)
            return 0;
        Remember(ref kept, keys[..still]);
        keptCount = still;
        keptBackground = background;
        keptSize = (width, height);
        redraw = true;
        return keptCount;
    }

    private static int CommonPrefix(ReadOnlySpan<DrawKey> a, ReadOnlySpan<DrawKey> b)
    {
        var count = Math.Min(a.Length, b.Length);
        for (var i = 0; i < count; i++)
        {
            if (a[i] != b[i])
                return i;
        }
        return count;
    }

    private static float Covered(ReadOnlySpan<DrawKey> keys)
    {
        var area = 0f;
        foreach (var key in keys)
            area += key.Area;
        return area;
    }

    private static void Remember(ref DrawKey[] into, ReadOnlySpan<DrawKey> keys)
    {
        if (into.Length < keys.Length)
            into = new DrawKey[Math.Max(keys.Length, into.Length * 2)];
        keys.CopyTo(into);
    }
}
