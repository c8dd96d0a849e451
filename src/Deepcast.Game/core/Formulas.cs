using System.Globalization;
using Deepcast.Engine.Chance;
using Deepcast.Engine.Storage;

namespace Deepcast.Game.Core;

/// <summary>The numeric helpers of the game: a range-checked linear interpolation (sea colour by depth)
/// and a balanced random count (diamonds per throw).</summary>
public static class Formulas
{
    /// <summary>The device store key of the carry between balanced draws.</summary>
    public const string AverageChangeKey = "averageChange";

    /// <summary>
    /// Interpolates from <paramref name="previousY"/> toward <paramref name="nextY"/> by the distance of
    /// <paramref name="x"/> from the smaller of the two X stops; callers pass the stops in increasing X.
    /// Fails when x lies outside the X stops, or when the result lies outside the Y stops by more than
    /// rounding (which also catches two equal X stops, where the division gives no number).
    /// </summary>
    public static float RelativeChange(float x, float previousX, float nextX, float previousY, float nextY)
    {
        var lowX = Math.Min(previousX, nextX);
        var direction = previousY < nextY ? 1f : -1f;
        var result = previousY + direction * Math.Abs(previousY - nextY) * Math.Abs(x - lowX)
            / Math.Abs(previousX - nextX);
        if (!(x >= lowX && x <= Math.Max(previousX, nextX)))
        {
            throw new ArgumentOutOfRangeException(null, string.Format(CultureInfo.InvariantCulture,
                "X out range!\n x = {0}, pX = {1}, nX = {2}", x, previousX, nextX));
        }
        var lowY = Math.Min(previousY, nextY);
        var highY = Math.Max(previousY, nextY);
        // At a stop the float arithmetic can land a step or two past it (23/255 at its own stop comes out
        // 0.090196088 against 0.090196081): a millionth of the larger Y is rounding, and the result is clamped.
        var rounding = Math.Max(Math.Abs(lowY), Math.Abs(highY)) * 1e-6f;
        if (!(result >= lowY - rounding && result <= highY + rounding))
        {
            throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Y out range!\n y = {0}, pY = {1}, nY = {2}\nThis probably something wrong in the function!",
                result, previousY, nextY));
        }
        return Math.Clamp(result, lowY, highY);
    }

    /// <summary>
    /// A random count from <paramref name="minAmount"/> (inclusive) to <paramref name="maxAmount"/> (exclusive)
    /// that makes up for the previous draw: the previous draw's shortfall against the average, kept on the
    /// device under "averageChange" across runs, is added to this draw, and this draw's own shortfall replaces it.
    /// The average defaults to the middle of the range; the result is never negative.
    /// </summary>
    public static int balanceAmount(IKeyValueStore store, RandomSource random, int minAmount, int maxAmount,
        float? average = null)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(random);
        var carry = store.GetInt(AverageChangeKey);
        var wanted = average ?? (minAmount + maxAmount) * 0.5f;
        var draw = random.Range(minAmount, maxAmount);
        store.SetInt(AverageChangeKey, (int)wanted - draw);
        return Math.Max(0, carry + draw);
    }
}
