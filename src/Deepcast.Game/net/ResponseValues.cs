using System.Globalization;
using Deepcast.Game.Core;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>
/// Reads the values of a parsed answer the way the handlers convert them. Numbers are read and written the same
/// under every culture, so a player's language never changes what reaches the server or comes back from it.
/// </summary>
internal static class ResponseValues
{
    /// <summary>Answers are read as they stand: a text that looks like a date stays a text.</summary>
    public static readonly JsonSerializerSettings ReadSettings = new() { DateParseHandling = DateParseHandling.None };

    /// <summary>Only texts and objects can turn into nested dictionaries.</summary>
    public static bool MayHoldObject(object? value) => value is string or JObject;

    /// <summary>The value's text form: a text as it is, a number or boolean as .NET writes it, an object or array as JSON.</summary>
    public static string TextForm(object? value) => value switch
    {
        null => string.Empty,
        string text => text,
        JValue node => TextForm(node.Value),
        JToken node => node.ToString(Formatting.None),
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? string.Empty,
    };

    /// <summary>A nested dictionary (an object, or a text holding one, as the channel made it); anything else fails.</summary>
    public static Dictionary<string, object?> Dictionary(Dictionary<string, object?> parent, string key) =>
        parent[key] as Dictionary<string, object?>
        ?? throw new InvalidCastException($"\"{key}\" is not an object");

    /// <summary>A text; a JSON null fails.</summary>
    public static string Text(Dictionary<string, object?> parent, string key) =>
        parent[key] is { } value ? TextForm(value) : throw new InvalidCastException($"\"{key}\" is null");

    /// <summary>The text form read as an amount; a text that does not parse is zero, without failure.</summary>
    public static BigAmount Amount(Dictionary<string, object?> parent, string key) =>
        BigAmount.TryParse(Text(parent, key), out var amount) ? amount : BigAmount.Zero;

    /// <summary>A JSON number as it is, a numeric text parsed, a JSON null as 0; truncated toward zero.</summary>
    public static int Truncated(Dictionary<string, object?> parent, string key) => (int)MathF.Truncate(parent[key] switch
    {
        null => 0f,
        long whole => whole,
        double real => (float)real,
        string text => float.Parse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture),
        JValue { Value: null } => 0f,
        JValue node => Convert.ToSingle(node.Value, CultureInfo.InvariantCulture),
        var other => throw new InvalidCastException($"\"{key}\" is not a number: {TextForm(other)}"),
    });
}
