/*
 * Reports each contact between colliders once, when it begins, by comparing the pairs that overlap
 * now with those of the previous step. Add numbers a collider and puts it into the sweep, and
 * RemoveDestroyed drops the dead ones. Step measures the live boxes, sorts them along one axis,
 * collects the overlapping pairs and only then calls the components on both sides. The lists and
 * the two key sets are fields so that steps reuse their storage.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Deepcast.Engine.Scenes;

namespace Deepcast.Engine.Physics;

/// <summary>Finds, once per frame, the collider pairs that started to meet and tells both sides.</summary>
internal sealed class TriggerContacts
{
    private readonly record struct Box(BoxCollider2D Collider, Vector2 Min, Vector2 Max, int Layer);

    /// <summary>
    /// Pairs are stored with the lower id first, and a pair occurs once per step, so no two entries
    /// compare equal.
    /// </summary>
    private static readonly Comparison<(BoxCollider2D First, BoxCollider2D Second)> ByIds = static (a, b) =>
        a.First.Id != b.First.Id ? a.First.Id.CompareTo(b.First.Id) : a.Second.Id.CompareTo(b.Second.Id);

    private readonly List<BoxCollider2D> colliders = [];
    // The colliders in the order of the last sweep: boxes move little between frames, so sorting them again
    // from that order takes about one pass.
    private readonly List<BoxCollider2D> sweepOrder = [];
    /// <summary>
    /// Colliders that sit this step out, held so that the rebuilt sweep order does not lose them.
    /// </summary>
    private readonly List<BoxCollider2D> resting = [];
    private readonly List<Box> boxes = [];
    private readonly List<(BoxCollider2D First, BoxCollider2D Second)> entered = [];
    /// <summary>
    /// Keys of the pairs that met in the previous step; swapped with touchingNow at the end of each
    /// step.
    /// </summary>
    private HashSet<ulong> touching = [];
    private HashSet<ulong> touchingNow = [];
    private int nextId;

    public void Add(BoxCollider2D collider)
    {
        // Ids rise from 1 and are not reused, so a key left by a destroyed collider cannot match a
        // later one.
        collider.Id = ++nextId;
        colliders.Add(collider);
        sweepOrder.Add(collider);
    }

    public void RemoveDestroyed()
    {
        colliders.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
        sweepOrder.RemoveAll(static c => c.Stage == LifeStage.Destroyed);
    }

    public void Step(Scene scene)
    {
        boxes.Clear();
        resting.Clear();
        foreach (var collider in sweepOrder)
        {
            // A collider skipped here leaves no keys for this step, so if it returns while still
            // overlapping, the contact counts as new.
            if (!collider.IsLive || scene.AwaitsDestruction(collider))
            {
                resting.Add(collider);
                continue;
            }
            var (min, max) = collider.WorldBounds();
            boxes.Add(new Box(collider, min, max, collider.SceneObject.Layer));
        }
        touchingNow.Clear();
        // Sweep along the axis the boxes spread over most (a dive spreads fish downwards): only boxes whose
        // spans overlap on that axis are tested further.
        var alongY = Spread(vertical: true) > Spread(vertical: false);
        SortByMin(CollectionsMarshal.AsSpan(boxes), alongY);
        sweepOrder.Clear();
        foreach (var box in boxes)
            sweepOrder.Add(box.Collider);
        sweepOrder.AddRange(resting);
        for (var i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            var end = alongY ? a.Max.Y : a.Max.X;
            for (var j = i + 1; j < boxes.Count; j++)
            {
                var b = boxes[j];
                // Later boxes start no earlier than this one, so none of them can reach a. With a
                // spanning 0 to 2, a box starting at 2 is still tested, and one at 2.5 ends the
                // loop.
                if ((alongY ? b.Min.Y : b.Min.X) > end)
                    break;
                if (!(a.Collider.IsTrigger || b.Collider.IsTrigger) || !a.Collider.Meets(b.Layer) || !b.Collider.Meets(a.Layer))
                    continue;
                if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y)
                    continue;
                var key = PairKey(a.Collider.Id, b.Collider.Id);
                // Recorded for continuing contacts too; otherwise they would be told again on the
                // next step.
                touchingNow.Add(key);
                if (!touching.Contains(key))
                    entered.Add(a.Collider.Id < b.Collider.Id ? (a.Collider, b.Collider) : (b.Collider, a.Collider));
            }
        }
        // Contacts are told in the order the colliders were added, whatever their positions.
        CollectionsMarshal.AsSpan(entered).Sort(ByIds);
        (touching, touchingNow) = (touchingNow, touching);
        boxes.Clear();
        foreach (var (first, second) in entered)
        {
            Tell(first, second);
            Tell(second, first);
        }
        entered.Clear();
    }

    /// <summary>An insertion sort: the boxes come nearly in order, in which it takes one pass.</summary>
    private static void SortByMin(Span<Box> span, bool alongY)
    {
        for (var i = 1; i < span.Length; i++)
        {
            var box = span[i];
            var key = alongY ? box.Min.Y : box.Min.X;
            var j = i - 1;
            // The strict comparison leaves boxes with equal minimums in their previous order.
            while (j >= 0 && (alongY ? span[j].Min.Y : span[j].Min.X) > key)
            {
                span[j + 1] = span[j];
                j--;
            }
            span[j + 1] = box;
        }
    }

    /// <summary>
    /// Sums of min and max are twice the centre, which doesn't affect comparing the axes: boxes 0
    /// to 2 and 4 to 6 give 2 and 10, a spread of 8. Without boxes both axes give negative
    /// infinity, and the sweep runs along x.
    /// </summary>
    private float Spread(bool vertical)
    {
        float min = float.PositiveInfinity, max = float.NegativeInfinity;
        foreach (var box in boxes)
        {
            var centre = vertical ? box.Min.Y + box.Max.Y : box.Min.X + box.Max.X;
            min = MathF.Min(min, centre);
            max = MathF.Max(max, centre);
        }
        return max - min;
    }

    private static void Tell(BoxCollider2D self, BoxCollider2D other)
    {
        var obj = self.SceneObject;
        // Checked at the moment of telling, because an earlier handler in the same step may have
        // deactivated the object.
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsLive)
                component.CallTriggerEntered(other);
        }
    }

    /// <summary>
    /// The lower id fills the high 32 bits, so the order of the arguments does not matter: 3 and 7,
    /// or 7 and 3, both give 3 * 2^32 + 7.
    /// </summary>
    private static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
}
