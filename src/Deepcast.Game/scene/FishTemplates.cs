using Deepcast.Engine.Physics;
using Deepcast.Engine.Rendering;
using Deepcast.Engine.Scenes;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene;

/// <summary>
/// One template per fish kind (and the diamond pick-up): the kind's picture, a trigger box that meets only
/// the lure, and the fish behaviour carrying the kind's id. Each template is pooled under the tag "Fish" and
/// may grow, so a throw always finds fish of the kinds it wants.
/// </summary>
internal static class FishTemplates
{
    /// <summary>The templates by kind id.</summary>
    public static Dictionary<string, Template> Create(SceneArt art)
    {
        var templates = new Dictionary<string, Template>(StringComparer.Ordinal);
        foreach (var id in SceneArt.FishIds)
        {
            templates[id] = Create(id, art.Fish(id));
        }

        return templates;
    }

    /// <summary>The template of one kind, drawn with <paramref name="sprite"/>.</summary>
    public static Template Create(string id, Sprite sprite) => new(id, FishesManager.FishTag, root =>
    {
        root.Layer = SceneLayout.FishLayer;
        root.AddComponent<SpriteDisplay>(d =>
        {
            d.Sprite = sprite;
            d.SortingOrder = SceneLayout.Order.Fish;
        });
        // A slightly smaller box than the picture: a touch of the fin's tip does not count.
        root.AddComponent<BoxCollider2D>(c =>
        {
            c.IsTrigger = true;
            c.Size = sprite.WorldSize * 0.8f;
            c.LayerMask = 1 << SceneLayout.LureLayer;
        });
        // The diamond pick-up does not wriggle on the hook.
        root.AddComponent<FishManager>(f =>
        {
            f.id = id;
            f.rotateOnCatch = id != FishesManager.DiamondId;
        });
    });

    /// <summary>Registers every template with the pool.</summary>
    public static void Pool(ObjectPooler pooler, IEnumerable<Template> templates)
    {
        foreach (var template in templates)
        {
            pooler.itemsToPool.Add(new ObjectPooler.ObjectPoolItem(SceneLayout.FishPooledPerKind, template, shouldExpand: true));
        }
    }
}
