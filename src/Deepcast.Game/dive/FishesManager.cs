using System.Numerics;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Core;

namespace Deepcast.Game.Dive;

/// <summary>
/// Fills the sea for one dive: for every fish kind of the settings it decides whether the kind is present,
/// how many fish of it there are and where each starts, takes the fish from the object pool, hands each fish
/// the values of its kind and lets it swim. The placed fish stay until <see cref="ClearFishes"/>.
/// </summary>
public sealed class FishesManager : Singleton<FishesManager>
{
    /// <summary>The tag of every pooled fish template.</summary>
    public const string FishTag = "Fish";

    /// <summary>The id of the diamond pick-up, placed anywhere down to the line depth.</summary>
    public const string DiamondId = "Diamond";

    /// <summary>The fish of depth 0 start this many fishing half-heights below the world's zero line.</summary>
    public const float DepthZeroInCameraSizes = 3f;

    // Each request for a missing kind may create this many fish per expandable fish template before the kind
    // is given up for the dive; with k templates the chance that a kind that exists is missed is about e^-20.
    private const int CreateTriesPerTemplate = 20;

    private FishesPerDistance[] fishesPerDistances = [];
    private readonly List<SceneObject> waiting = [];

    /// <summary>The wanted average number of diamond pick-ups per dive.</summary>
    public float DiamondsAverage;

    /// <summary>The fish kinds in the order of generation; the settings replace the whole array.</summary>
    public FishesPerDistance[] FishesPerDistances
    {
        get => fishesPerDistances;
        set => fishesPerDistances = value ?? [];
    }

    /// <summary>
    /// Places the fish of one dive for a view of half-height <paramref name="cameraSize"/> (0: the main
    /// camera's current half-height). Fish of earlier dives are left alone.
    /// </summary>
    public void GenerateFishes(float cameraSize)
    {
        var camera = SceneCamera.Main(Scene);
        if (cameraSize == 0f)
            cameraSize = camera.OrthographicSize;
        if (fishesPerDistances.Length == 0)
        {
            Scene.Log.Warning("No fish kinds are set: the sea stays empty for this dive.");
            return;
        }
        var thread = GameManager.Instance.Thread;
        var halfWidth = cameraSize * camera.Aspect;
        foreach (var kind in fishesPerDistances)
        {
            try
            {
                Place(kind, thread, cameraSize, halfWidth);
            }
            catch (Exception e)
            {
                // A kind with unusable values (a count range upside down, a band that is not a number) is
                // left out; the other kinds are still placed.
                Scene.Log.Warning($"The fish kind \"{kind.fishId}\" is left out of this dive", e);
            }
        }
    }

    /// <summary>Deactivates every placed fish, which hands it back to the pool.</summary>
    public void ClearFishes()
    {
        var children = Transform.Children;
        for (var i = 0; i < children.Count; i++)
            children[i].SceneObject.SetActive(false);
    }

    private void Place(FishesPerDistance kind, float thread, float cameraSize, float halfWidth)
    {
        var random = Scene.Random;
        if (thread < kind.minDistance)
            return;
        if (!(kind.chanceToShow > random.Value))
            return;
        var isDiamond = kind.fishId == DiamondId;
        var count = isDiamond
            ? Formulas.balanceAmount(Scene.Store, random, kind.minAmount, kind.maxAmount, DiamondsAverage)
            : random.Range(kind.minAmount, kind.maxAmount);
        var bottom = isDiamond ? thread : kind.maxDistance;
        // Each placed fish is the first waiting one of its kind in pool order, so the waiting ones are found
        // in one pass over the pool; once they are used up, each further fish is made by the pool.
        waiting.Clear();
        ObjectPooler.Instance.CollectWaiting(FishTag, kind.fishId, HasId, count, waiting);
        try
        {
            for (var i = 0; i < count; i++)
            {
                var fish = i < waiting.Count ? waiting[i] : CreateFish(FishTag, kind.fishId, HasId);
                if (fish is null)
                {
                    Scene.Log.Warning($"No fish of the kind \"{kind.fishId}\" could be taken from the pool (is there an expandable \"{FishTag}\" template with that id?): the kind is left out of this dive.");
                    return;
                }
                fish.Transform.SetParent(Transform, true);
                var x = random.Range(-halfWidth, halfWidth);
                var depth = random.Range(kind.minDistance, bottom);
                fish.Transform.Position = new Vector3(x, -(DepthZeroInCameraSizes * cameraSize + depth), 0f);
                var fishManager = fish.GetComponent<FishManager>()!;
                fishManager.Step = kind.step;
                fishManager.MinDistance = kind.minDistance;
                fishManager.MaxDistance = kind.maxDistance;
                fishManager.Money = kind.money;
                fishManager.Diamonds = kind.diamonds;
                fishManager.ChanceToShow = kind.chanceToShow;
                fishManager.MaxStepDuration = kind.maxSetpDuration;
                fishManager.MinStepDuration = kind.minSetpDuration;
                fishManager.BackMoveDelay = kind.backMoveDelay;
                // Activation starts the fish swimming, so its values come first.
                fish.SetActive(true);
            }
        }
        finally
        {
            waiting.Clear();
        }
    }

    internal SceneObject? GetFish(string fishTag, float minDistance, float maxDistance)
    {
        var band = (minDistance, maxDistance);
        waiting.Clear();
        ObjectPooler.Instance.CollectWaiting(fishTag, band, FitsBand, 1, waiting);
        var found = waiting.Count > 0 ? waiting[0] : CreateFish(fishTag, band, FitsBand);
        waiting.Clear();
        return found;
    }

    // The creation stage of a request: new fish from the pool's expandable templates until one fits. The fish
    // created on the way stay in the pool for later requests. Creation is tried only when some expandable
    // template fits, and only a bounded number of times.
    private static SceneObject? CreateFish<TState>(string fishTag, TState state, Func<SceneObject, TState, bool> fits)
    {
        var pooler = ObjectPooler.Instance;
        var templates = 0;
        var anyFits = false;
        foreach (var item in pooler.itemsToPool)
        {
            if (!item.shouldExpand || item.objectToPool.Tag != fishTag)
                continue;
            templates++;
            anyFits |= fits(item.objectToPool.Prototype, state);
        }
        if (!anyFits)
            return null;
        for (var i = 0; i < CreateTriesPerTemplate * templates; i++)
        {
            var created = pooler.GetPooledObject(fishTag, false, true, null);
            if (created is null)
                return null;
            if (fits(created, state))
                return created;
        }
        return null;
    }

    private static readonly Func<SceneObject, string, bool> HasId = static (obj, id) =>
        obj.GetComponent<FishManager>() is { } fish && string.Equals(fish.Id, id, StringComparison.Ordinal);

    private static readonly Func<SceneObject, (float Min, float Max), bool> FitsBand = static (obj, band) =>
        obj.GetComponent<FishManager>() is { } fish && FishCanBeExist(fish, band.Min, band.Max);

    private static bool FishCanBeExist(FishManager fishManager, float minDistance, float maxDistance) =>
        maxDistance > fishManager.MinDistance && minDistance < fishManager.MaxDistance
        && (minDistance <= fishManager.MinDistance || maxDistance >= fishManager.MaxDistance);
}
