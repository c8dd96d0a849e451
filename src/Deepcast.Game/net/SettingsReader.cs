using System.Globalization;
using Deepcast.Game.Core;
using Newtonsoft.Json.Linq;

namespace Deepcast.Game.Net;

/// <summary>
/// Reads the values of a settings document with the document's conversions. Every read names the path of
/// the value, so a failure says exactly which value was bad.
/// </summary>
internal static class SettingsReader
{
    /// <summary>The object under <paramref name="key"/>; missing, null or not an object fails.</summary>
    public static JObject Object(JObject parent, string key, string path) =>
        Required(parent, key, path) as JObject ?? throw WrongType(path, key, "an object");

    /// <summary>The array under <paramref name="key"/>; missing, null or not an array fails.</summary>
    public static JArray Array(JObject parent, string key, string path) =>
        Required(parent, key, path) as JArray ?? throw WrongType(path, key, "an array");

    /// <summary>One element of an array as an object.</summary>
    public static JObject Element(JArray array, int index, string path) =>
        array[index] as JObject ?? throw new SettingsFormatException($"{path}[{index}]", "expected an object");

    /// <summary>A JSON true or false; text such as "true" fails.</summary>
    public static bool Boolean(JObject parent, string key, string path) =>
        Required(parent, key, path) is JValue { Type: JTokenType.Boolean } value
            ? (bool)value.Value!
            : throw WrongType(path, key, "a JSON boolean");

    /// <summary>The value's text form parsed as a 32-bit whole number.</summary>
    public static int IntegerText(JObject parent, string key, string path)
    {
        var text = Text(parent, key, path);
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new SettingsFormatException(Join(path, key), $"\"{text}\" is not a whole number");
    }

    /// <summary>The value's text form parsed as a 32-bit float.</summary>
    public static float FloatText(JObject parent, string key, string path)
    {
        var text = Text(parent, key, path);
        return ParseFloat(text, out var value)
            ? value
            : throw new SettingsFormatException(Join(path, key), $"\"{text}\" is not a number");
    }

    /// <summary>A JSON number directly, a text parsed as a number, and 0 for a JSON null.</summary>
    public static float Number(JObject parent, string key, string path)
    {
        var token = parent.TryGetValue(key, StringComparison.Ordinal, out var found)
            ? found
            : throw new SettingsFormatException(Join(path, key), "missing");
        return token.Type switch
        {
            JTokenType.Null => 0f,
            JTokenType.Integer or JTokenType.Float => token.Value<float>(),
            JTokenType.String when ParseFloat((string)token!, out var value) => value,
            JTokenType.String => throw new SettingsFormatException(Join(path, key), $"\"{(string)token!}\" is not a number"),
            _ => throw WrongType(path, key, "a number"),
        };
    }

    /// <summary>The value's text form read as an amount; a text that does not parse is zero, without failure.</summary>
    public static BigAmount Amount(JObject parent, string key, string path) =>
        BigAmount.TryParse(Text(parent, key, path), out var amount) ? amount : BigAmount.Zero;

    /// <summary>The value's text form: a text as it is, a number or boolean as the JSON library writes it.</summary>
    public static string Text(JObject parent, string key, string path)
    {
        var token = Required(parent, key, path);
        return token is JValue value && token.Type != JTokenType.Null
            ? TextForm(value)
            : throw WrongType(path, key, "a text or number");
    }

    /// <summary>The text form of a single value, as level records and optional keys are read.</summary>
    public static string TextForm(JValue value) => value.Type switch
    {
        JTokenType.String => (string)value.Value!,
        JTokenType.Null => string.Empty,
        JTokenType.Boolean => (bool)value.Value! ? "True" : "False",
        _ => Convert.ToString(value.Value, CultureInfo.InvariantCulture) ?? string.Empty,
    };

    /// <summary>Joins a path and a key the way failures report them.</summary>
    public static string Join(string path, string key) => path.Length == 0 ? key : $"{path}.{key}";

    private static JToken Required(JObject parent, string key, string path)
    {
        if (!parent.TryGetValue(key, StringComparison.Ordinal, out var token))
        {
            throw new SettingsFormatException(Join(path, key), "missing");
        }

        return token.Type == JTokenType.Null ? throw new SettingsFormatException(Join(path, key), "is null") : token;
    }

    private static bool ParseFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value);

    private static SettingsFormatException WrongType(string path, string key, string expected) =>
        new(Join(path, key), $"expected {expected}");
}
