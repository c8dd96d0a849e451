namespace Deepcast.Balance.Output;

/// <summary>Quantiles over the players: the median and the band a plot shades.</summary>
internal static class Spread
{
    /// <summary>The <paramref name="q"/> quantile (0 to 1) of <paramref name="values"/>, linear between the nearest two.</summary>
    public static double Quantile(IEnumerable<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
            return double.NaN;
        var at = q * (sorted.Length - 1);
        var below = (int)Math.Floor(at);
        var above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + (sorted[above] - sorted[below]) * (at - below);
    }

    public static double Median(IEnumerable<double> values) => Quantile(values, 0.5);
}
