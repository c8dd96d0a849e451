using System.Numerics;
using Deepcast.Engine.Mathematics;
using Deepcast.Engine.Ui;
using Deepcast.Game.Catch;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Scene;

/// <summary>
/// The player's records: every throw, once at the surface, adds its fish (per kind), its depth and its money
/// to the records in the key-value store; the settings panel shows them in a line of their own above its
/// close button.
/// </summary>
internal static class RecordsWiring
{
    public static void Wire(GameScene game)
    {
        var records = new CatchRecords(game.Scene.Store);
        var box = game.Hud.SettingsBox;
        var height = box.GetComponent<RectBox>()!.SizeDelta.Y;
        var label = UiFactory.Label(box.Transform, "Stats", "", new Vector2(0, -height / 2f + 98f), new Vector2(400, 40), 16,
            new Color(0.75f, 0.9f, 1f));
        label.WrapWords = true;
        label.SceneObject.AddComponent<StatsLine>(s =>
        {
            s.records = records;
            s.label = label;
        });

        var diving = DivingManager.Instance;
        var lure = LureManager.Instance;
        // The deepest point of this throw: a full hook turns it before the line's depth.
        var deepest = 0f;
        diving.OnStartDive.AddWired(() => deepest = 0f);
        diving.WhileDiving.AddWired(() => deepest = MathF.Max(deepest, diving.CurrentDistance));
        // The kinds of the throw's catch, gathered into one list kept for every throw.
        var kinds = new List<string>();
        diving.OnRoundEnd.AddWired(() =>
        {
            kinds.Clear();
            var caught = lure.CatchedFishObjects;
            for (var i = 0; i < caught.Count; i++)
            {
                if (caught[i].GetComponent<FishManager>()?.Id is { } id)
                    kinds.Add(id);
            }
            records.RecordThrow(kinds, deepest, lure.CollectedMoney);
        });
    }
}
