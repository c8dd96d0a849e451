using Deepcast.Engine.Logging;
using Deepcast.Game.Core;
using Deepcast.Game.Dive;

namespace Deepcast.Game.Net;

/// <summary>
/// Looks over an applied settings document for what would spoil a throw without stopping it, fixes what can
/// be fixed by leaving a value out, and says in the log what was left out: sea colour stops that do not go
/// deeper than the stop before them (the colour blend needs increasing depths, and a stop out of order would
/// fail on every frame of a throw), a single stop (the sea keeps the surface colour), an empty fish list, and
/// fish kinds that no fish template draws (the population skips them).
/// </summary>
public static class SettingsReview
{
    /// <summary>Reviews the values now held by the managers; <paramref name="templateIds"/> are the kinds the scene can draw.</summary>
    public static void Review(GameManager gameManager, FishesManager fishesManager, IReadOnlyCollection<string> templateIds, Log log)
    {
        gameManager.DistanceColors = KeepIncreasingStops(gameManager.DistanceColors ?? [], log);
        if (gameManager.DistanceColors.Length == 1)
        {
            log.Warning("Only one sea colour stop: the sea keeps the surface colour at every depth");
        }
        else if (gameManager.DistanceColors.Length == 0)
        {
            log.Warning("No sea colour stops: the sea keeps the colour it has");
        }

        var kinds = fishesManager.FishesPerDistances ?? [];
        if (kinds.Length == 0)
        {
            log.Warning("No fish kinds in the settings: throws will bring nothing up");
        }

        // A kind without a template would make the pool create fish of other kinds in search of it on
        // every throw; leaving it out keeps the pool small and the other kinds unaffected.
        foreach (var kind in kinds.Where(k => !templateIds.Contains(k.fishId)))
        {
            log.Warning($"Fish kind \"{kind.fishId}\" has no fish template and is skipped");
        }

        fishesManager.FishesPerDistances = kinds.Where(k => templateIds.Contains(k.fishId)).ToArray();
    }

    /// <summary>The stops in document order, without each stop that is not deeper than the last one kept.</summary>
    public static DistanceColor[] KeepIncreasingStops(IReadOnlyList<DistanceColor> stops, Log log)
    {
        var kept = new List<DistanceColor>(stops.Count);
        for (var i = 0; i < stops.Count; i++)
        {
            if (kept.Count > 0 && stops[i].distance <= kept[^1].distance)
            {
                log.Warning($"Sea colour stop {i} at {stops[i].distance} m skipped: it is not deeper than the stop at {kept[^1].distance} m before it");
                continue;
            }

            kept.Add(stops[i]);
        }

        return kept.ToArray();
    }
}
