using Deepcast.Game.Core;

namespace Deepcast.Game.Tests.Core.Support;

/// <summary>Level tables written the way the settings document delivers them.</summary>
internal static class Tables
{
    public static LevelRecord Level(int level, object amount, object price, object? ad = null)
    {
        var values = new Dictionary<string, object?> { ["Level"] = (long)level, ["Amount"] = amount, ["Price"] = price };
        if (ad is not null)
        {
            values["Ad"] = ad;
        }
        return new LevelRecord(values);
    }

    /// <summary>Levels 1 to <paramref name="count"/>; level n holds n × 2 fish or metres and costs n × 100.</summary>
    public static List<LevelRecord> Levels(int count) =>
        Enumerable.Range(1, count).Select(n => Level(n, (long)(n * 2), (double)(n * 100))).ToList();
}
