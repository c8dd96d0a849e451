/*
 * Checks the object pool: creating copies at the start, reusing waiting ones, and adding more when
 * asked or when none waits. Items, each an amount, a template and an expand flag, must be in the
 * pooler before its first frame, because that frame creates the copies. Tests then ask for objects
 * by tag through GetPooledObject or GetAllPooledObjects and inspect PooledObjects. An object is
 * waiting while it is inactive, so tests use SetActive to take copies out of supply.
 */
using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Core;
using Deepcast.Game.Tests.Core.Support;

namespace Deepcast.Game.Tests.Core;

public sealed class ObjectPoolerTests : IDisposable
{
    private readonly CoreScene world = new();

    public void Dispose() => world.Dispose();

    private static Template Tagged(string name, string tag, Vector3? position = null) =>
        new(name, tag, root => root.Transform.Position = position ?? Vector3.Zero);

    private static ObjectPooler.ObjectPoolItem Item(int amount, Template template, bool expand) => new(amount, template, expand);

    private ObjectPooler Pool(params ObjectPooler.ObjectPoolItem[] items)
    {
        // The items go in during setup and the frame below turns them into copies, so a test
        // receives a filled pool.
        var pool = world.Add<ObjectPooler>(p => p.itemsToPool.AddRange(items));
        world.Frames(1);
        return pool;
    }

    [Fact]
    public void The_start_creates_every_copy_inactive_under_the_pooler_keeping_its_world_position()
    {
        var fish = Tagged("Fish", "Fish", new Vector3(2, 3, 0));
        var pool = world.Add<ObjectPooler>(p =>
        {
            // The pooler stands away from the origin so that the two ways of parenting differ.
            // Keeping the world position leaves the fish at (2, 3, 0); keeping the local one would
            // move it to (12, 3, 0).
            p.Transform.Position = new Vector3(10, 0, 0);
            p.itemsToPool.Add(Item(3, fish, false));
            p.itemsToPool.Add(Item(2, Tagged("Card", "Card"), false));
        });
        Assert.Empty(pool.PooledObjects);

        world.Frames(1);

        // Copies follow the order of the items, all of one before the next.
        Assert.Equal(["Fish(Clone)", "Fish(Clone)", "Fish(Clone)", "Card(Clone)", "Card(Clone)"],
            pool.PooledObjects.Select(o => o.Name));
        Assert.All(pool.PooledObjects, o =>
        {
            Assert.False(o.ActiveSelf);
            Assert.Same(pool.Transform, o.Transform.Parent);
        });
        Assert.Equal(new Vector3(2, 3, 0), pool.PooledObjects[0].Transform.Position);
    }

    [Fact]
    public void A_waiting_object_is_reused_as_asked_without_creating_anything()
    {
        var pool = Pool(Item(2, Tagged("Fish", "Fish"), true));

        // The second argument is the active state the object comes back in, the third asks for a
        // new copy, and the last is the parent for a new copy.
        var reused = pool.GetPooledObject("Fish", false, false, null);

        Assert.NotNull(reused);
        Assert.Contains(reused, pool.PooledObjects);
        Assert.False(reused.ActiveSelf);
        Assert.Equal(2, pool.PooledObjects.Count);
    }

    [Fact]
    public void A_reused_object_keeps_its_parent()
    {
        var pool = Pool(Item(1, Tagged("Fish", "Fish"), true));
        var elsewhere = world.Scene.CreateObject("elsewhere").Transform;

        // The parent argument has no effect on a reused object, which stays under the pooler; a
        // caller that wants it elsewhere must move it.
        var reused = pool.GetPooledObject("Fish", true, false, elsewhere);

        Assert.NotNull(reused);
        Assert.True(reused.ActiveSelf);
        Assert.Same(pool.Transform, reused.Transform.Parent);
    }

    [Fact]
    public void Every_waiting_object_can_be_picked()
    {
        var pool = Pool(Item(3, Tagged("Fish", "Fish"), false));
        var picked = new HashSet<SceneObject>();

        // Objects are requested inactive, so they keep waiting and every round chooses among the
        // same three. If each is equally likely, the chance of missing one in 60 rounds is below
        // one in a billion.
        for (var i = 0; i < 60; i++)
        {
            picked.Add(pool.GetPooledObject("Fish", false, false, null)!);
        }

        Assert.Equal(3, picked.Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Nothing_serves_when_none_waits_and_the_item_may_not_expand(bool createNewOne)
    {
        var pool = Pool(Item(1, Tagged("Fish", "Fish"), false));
        // Activating the only copy leaves none waiting. The expand flag then decides: even
        // createNewOne = true yields null and the pool stays at one object.
        pool.PooledObjects[0].SetActive(true);

        Assert.Null(pool.GetPooledObject("Fish", false, createNewOne, null));
        Assert.Single(pool.PooledObjects);
    }

    [Fact]
    public void Asking_for_a_new_one_creates_an_active_child_of_the_parent_named_after_the_pool_count()
    {
        var pool = Pool(Item(2, Tagged("Referral Acheivement", "Referral Acheivement"), true));
        var list = world.Scene.CreateObject("list").Transform;

        // Two copies are waiting, yet the third argument skips them. The new name ends in the
        // pool's count before the addition, hence 2, and the copy joins the end of the list.
        var created = pool.GetPooledObject("Referral Acheivement", true, true, list);

        Assert.NotNull(created);
        Assert.Equal("Referral Acheivement(Clone)2", created.Name);
        Assert.True(created.ActiveSelf);
        Assert.Same(list, created.Transform.Parent);
        Assert.Equal(3, pool.PooledObjects.Count);
        Assert.Same(created, pool.PooledObjects[^1]);
    }

    [Fact]
    public void With_nothing_waiting_an_expandable_item_makes_a_copy_under_the_pooler()
    {
        var pool = Pool(Item(1, Tagged("Fish", "Fish"), true));
        pool.PooledObjects[0].SetActive(true);

        // No new copy is asked for, but none waits and the item may expand, so one is made. A null
        // parent places it under the pooler, and it comes back inactive as requested.
        var created = pool.GetPooledObject("Fish", false, false, null);

        Assert.NotNull(created);
        Assert.Equal("Fish(Clone)1", created.Name);
        Assert.Same(pool.Transform, created.Transform.Parent);
        Assert.False(created.ActiveSelf);
    }

    [Fact]
    public void Two_expandable_templates_of_a_tag_are_both_used()
    {
        var red = Tagged("Red", "Fish");
        var blue = Tagged("Blue", "Fish");
        // Amounts of 0 mean that every object has to be created. The card item must never be
        // chosen, which the sum of reds and blues confirms.
        var pool = Pool(Item(0, red, true), Item(0, blue, true), Item(0, Tagged("Card", "Card"), true));

        var names = Enumerable.Range(0, 200)
            .Select(_ => pool.GetPooledObject("Fish", true, true, null)!.Name)
            .ToList();

        var reds = names.Count(n => n.StartsWith("Red(Clone)", StringComparison.Ordinal));
        // 200 even draws average 100 reds with a standard deviation of about 7, so the range
        // allows a little over four deviations either way.
        Assert.InRange(reds, 70, 130);
        Assert.Equal(200 - reds, names.Count(n => n.StartsWith("Blue(Clone)", StringComparison.Ordinal)));
    }

    [Fact]
    public void Tags_are_compared_exactly()
    {
        var pool = Pool(Item(1, Tagged("Fish", "Fish"), true));

        // The item may expand, but a tag that differs in case matches no item, so nothing is
        // created either.
        Assert.Null(pool.GetPooledObject("fish", false, false, null));
        Assert.Empty(pool.GetAllPooledObjects("fish"));
    }

    [Fact]
    public void All_pooled_objects_of_a_tag_lists_only_the_inactive_ones_in_creation_order()
    {
        var pool = Pool(Item(3, Tagged("Fish", "Fish"), false), Item(1, Tagged("Card", "Card"), false));
        // Taking out the middle copy shows that the remaining ones keep their order.
        pool.PooledObjects[1].SetActive(true);

        Assert.Equal([pool.PooledObjects[0], pool.PooledObjects[2]], pool.GetAllPooledObjects("Fish"));

        pool.PooledObjects[0].SetActive(true);
        pool.PooledObjects[2].SetActive(true);
        Assert.Empty(pool.GetAllPooledObjects("Fish"));
    }

    [Fact]
    public void An_object_under_an_inactive_parent_counts_as_waiting()
    {
        var pool = Pool(Item(1, Tagged("Fish", "Fish"), false));
        var hidden = world.Scene.CreateObject("hidden");
        hidden.SetActive(false);
        var fish = pool.PooledObjects[0];
        fish.Transform.SetParent(hidden.Transform);
        // The fish is active itself but not in the hierarchy, because its parent is inactive.
        // Waiting is judged by the latter, so the fish is still listed.
        fish.SetActive(true);

        Assert.Equal([fish], pool.GetAllPooledObjects("Fish"));
    }

    [Fact]
    public void A_pooled_object_destroyed_by_a_caller_is_never_handed_out()
    {
        var pool = Pool(Item(1, Tagged("Fish", "Fish"), false));
        // The item may not expand, so null is the only valid answer once its single copy is
        // destroyed.
        world.Scene.Destroy(pool.PooledObjects[0]);
        world.Frames(1);

        Assert.Null(pool.GetPooledObject("Fish", true, false, null));
        Assert.Empty(pool.GetAllPooledObjects("Fish"));
    }
}
