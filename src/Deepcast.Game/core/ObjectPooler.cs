using Deepcast.Engine.Scenes;


namespace Deepcast.Game.Core;

/// <summary>
/// Pre-creates scene objects from templates on its first frame and hands out inactive ones by tag for
/// reuse, or new copies of expandable templates. The pool never destroys its objects; a caller returns
/// an object by deactivating it.
/// </summary>
public sealed class ObjectPooler : Singleton<ObjectPooler>
{
    private readonly List<SceneObject> pooledObjects = [];
    private readonly List<SceneObject> candidates = [];
    private readonly List<Template> templates = [];

    /// <summary>A scene value: which templates to pool, how many copies to make at start, which may grow.</summary>
    public readonly List<ObjectPoolItem> itemsToPool = [];

    /// <summary>Every object the pool has created, in creation order.</summary>
    public IReadOnlyList<SceneObject> PooledObjects => pooledObjects;

    /// <summary>
    /// An inactive pooled object with the tag, picked at random and set to <paramref name="active"/>
    /// (its parent unchanged); or, when <paramref name="createNewOne"/> is set or none is waiting, a new
    /// copy of a random expandable template with the tag under <paramref name="parentTransform"/> (the
    /// pooler when none). None when neither exists.
    /// </summary>
    public SceneObject? GetPooledObject(string tag, bool active, bool createNewOne, Transform? parentTransform)
    {
        if (!createNewOne)
        {
            candidates.Clear();
            CollectWaiting(tag, candidates);
            if (candidates.Count > 0)
            {
                var reused = candidates[Scene.Random.Range(0, candidates.Count)];
                candidates.Clear();
                reused.SetActive(active);
                return reused;
            }
        }
        templates.Clear();
        foreach (var item in itemsToPool)
        {
            if (item.shouldExpand && item.objectToPool.Tag == tag)
            {
                templates.Add(item.objectToPool);
            }
        }
        if (templates.Count == 0)
        {
            return null;
        }
        var template = templates[Scene.Random.Range(0, templates.Count)];
        templates.Clear();
        var copy = Scene.Instantiate(template, parentTransform ?? Transform);
        copy.Name = template.InstanceName + pooledObjects.Count;
        copy.SetActive(active);
        pooledObjects.Add(copy);
        return copy;
    }

    /// <summary>A new list of the pooled objects with the tag that are inactive, in creation order.</summary>
    public List<SceneObject> GetAllPooledObjects(string tag)
    {
        var waiting = new List<SceneObject>();
        CollectWaiting(tag, waiting);
        return waiting;
    }

    /// <summary>
    /// Adds to <paramref name="into"/>, in creation order, up to <paramref name="count"/> of the inactive
    /// pooled objects with the tag that <paramref name="fits"/> accepts. One pass, no new list: the dive asks
    /// for all the fish of a kind at once instead of listing every waiting fish for each one.
    /// </summary>
    public void CollectWaiting<TState>(string tag, TState state, Func<SceneObject, TState, bool> fits, int count, List<SceneObject> into)
    {
        ArgumentNullException.ThrowIfNull(fits);
        ArgumentNullException.ThrowIfNull(into);
        for (var i = 0; i < pooledObjects.Count && count > 0; i++)
        {
            var pooled = pooledObjects[i];
            if (IsWaiting(pooled, tag) && fits(pooled, state))
            {
                into.Add(pooled);
                count--;
            }
        }
    }

    /// <summary>Pool start: the copies of every item, each under the pooler and inactive.</summary>
    protected override void OnFirstFrame()
    {
        foreach (var item in itemsToPool)
        {
            for (var i = 0; i < item.amountToPool; i++)
            {
                var copy = Scene.Instantiate(item.objectToPool);
                copy.Transform.SetParent(Transform, keepWorldPosition: true);
                copy.SetActive(false);
                pooledObjects.Add(copy);
            }
        }
    }

    private void CollectWaiting(string tag, List<SceneObject> into)
    {
        foreach (var pooled in pooledObjects)
        {
            if (IsWaiting(pooled, tag))
            {
                into.Add(pooled);
            }
        }
    }

    // A caller may have destroyed a pooled object; it can never be handed out again.
    private static bool IsWaiting(SceneObject pooled, string tag) =>
        !pooled.IsDestroyed && !pooled.ActiveInHierarchy && pooled.Tag == tag;

    /// <summary>One template to pool: how many copies at start, and whether more may be made on request.</summary>
    public sealed class ObjectPoolItem
    {
        /// <summary>An item of <paramref name="amountToPool"/> copies of <paramref name="objectToPool"/>.</summary>
        public ObjectPoolItem(int amountToPool, Template objectToPool, bool shouldExpand)
        {
            ArgumentNullException.ThrowIfNull(objectToPool);
            this.amountToPool = amountToPool;
            this.objectToPool = objectToPool;
            this.shouldExpand = shouldExpand;
        }

        /// <summary>Copies created at the pool's start.</summary>
        public readonly int amountToPool;

        /// <summary>The template; its tag is the tag its copies carry.</summary>
        public readonly Template objectToPool;

        /// <summary>Whether further copies may be created on request.</summary>
        public readonly bool shouldExpand;
    }
}
