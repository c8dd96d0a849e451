using System.Numerics;

namespace Deepcast.Engine;

/// <summary>Finds, once per frame, the collider pairs that started to meet and tells both sides.</summary>
internal sealed class TriggerContacts
{
    readonly record struct Box(BoxCollider2D Collider, Vector2 Min, Vector2 Max, int Layer);

    readonly List<BoxCollider2D> colliders = [];
    readonly List<Box> boxes = [];
    readonly List<(BoxCollider2D First, BoxCollider2D Second)> entered = [];
    HashSet<ulong> touching = [];
    HashSet<ulong> touchingNow = [];
    int nextId;

    public void Add(BoxCollider2D collider)
    {
        collider.Id = ++nextId;
        colliders.Add(collider);
    }

    public void RemoveDestroyed() => colliders.RemoveAll(static c => c.Stage == LifeStage.Destroyed);

    public void Step()
    {
        boxes.Clear();
        foreach (var collider in colliders)
        {
            if (!collider.IsLive)
                continue;
            var (min, max) = collider.WorldBounds();
            boxes.Add(new Box(collider, min, max, collider.SceneObject.Layer));
        }
        touchingNow.Clear();
        for (int i = 0; i < boxes.Count; i++)
        {
            var a = boxes[i];
            for (int j = i + 1; j < boxes.Count; j++)
            {
                var b = boxes[j];
                if (!(a.Collider.IsTrigger || b.Collider.IsTrigger) || !a.Collider.Meets(b.Layer) || !b.Collider.Meets(a.Layer))
                    continue;
                if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y)
                    continue;
                ulong key = PairKey(a.Collider.Id, b.Collider.Id);
                touchingNow.Add(key);
                if (!touching.Contains(key))
                    entered.Add((a.Collider, b.Collider));
            }
        }
        (touching, touchingNow) = (touchingNow, touching);
        boxes.Clear();
        foreach (var (first, second) in entered)
        {
            Tell(first, second);
            Tell(second, first);
        }
        entered.Clear();
    }

    static void Tell(BoxCollider2D self, BoxCollider2D other)
    {
        var obj = self.SceneObject;
        if (!obj.ActiveInHierarchy)
            return;
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (component.IsLive)
                component.CallTriggerEntered(other);
        }
    }

    static ulong PairKey(int a, int b) => a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
}
