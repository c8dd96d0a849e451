using System.Globalization;

namespace Deepcast.Game.Core;

/// <summary>
/// One upgrade level of a hook or line table, as the settings document delivers it: a string-keyed
/// dictionary whose values are read through their text form ("Level", "Amount", "Price", optional "Ad").
/// Reads fail with a clear error when a key is missing or its text does not parse.
/// </summary>
public sealed class LevelRecord
{
    /// <summary>The level this record describes (integer).</summary>
    public const string LevelKey = "Level";

    /// <summary>Hook: fish one throw holds (integer). Line: depth in metres (float).</summary>
    public const string AmountKey = "Amount";

    /// <summary>Money cost of the step from this level to the next (float).</summary>
    public const string PriceKey = "Price";

    /// <summary>Optional: the step from this level is unlocked by a rewarded advertisement.</summary>
    public const string AdKey = "Ad";

    /// <summary>Wraps the dictionary the JSON reader produced for one table element.</summary>
    public LevelRecord(IReadOnlyDictionary<string, object?> values)
    {
        Values = values;
    }

    /// <summary>The record's values as read from the document.</summary>
    public IReadOnlyDictionary<string, object?> Values { get; }

    /// <summary>The level this record describes; fails when "Level" is missing or not an integer.</summary>
    public int Level => WholeNumber(LevelKey);

    /// <summary>True when the record holds <paramref name="key"/>.</summary>
    public bool Has(string key) => Values.ContainsKey(key);

    /// <summary>The text form of a value (empty for null); fails when the key is missing.</summary>
    public string Text(string key)
    {
        if (!Values.TryGetValue(key, out var value))
        {
            throw new KeyNotFoundException($"The level record has no \"{key}\".");
        }
        return value?.ToString() ?? "";
    }

    /// <summary>A value read as a 32-bit integer; fails on a missing key or any other text.</summary>
    public int WholeNumber(string key)
    {
        var text = Text(key);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number)
            ? number
            : throw new FormatException($"The level record's \"{key}\" is not an integer: \"{text}\".");
    }

    /// <summary>A value read as a 32-bit float; fails on a missing key or text that is no number.</summary>
    public float Number(string key)
    {
        var text = Text(key);
        return float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture,
            out var number)
            ? number
            : throw new FormatException($"The level record's \"{key}\" is not a number: \"{text}\".");
    }

    /// <summary>
    /// Whether the step from this level is paid by a rewarded advertisement: an "Ad" value that is
    /// present, not empty and "true" in any letter case. Fails on any text other than true or false.
    /// </summary>
    public bool IsAdUnlocked()
    {
        if (!Has(AdKey))
        {
            return false;
        }
        var text = Text(AdKey);
        if (text.Length == 0)
        {
            return false;
        }
        return bool.TryParse(text, out var unlocked)
            ? unlocked
            : throw new FormatException($"The level record's \"{AdKey}\" is neither true nor false: \"{text}\".");
    }
}
