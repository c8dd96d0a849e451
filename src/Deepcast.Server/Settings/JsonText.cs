using System.Globalization;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Deepcast.Server.Settings;

/// <summary>The text forms and number readings the game applies to values of server documents.</summary>
public static class JsonText
{
    /// <summary>
    /// A value's text form as the game takes it: a text as it is, a number or boolean as the JSON library
    /// prints it, null as empty text, an object or array as its compact JSON.
    /// </summary>
    public static string Of(JToken token) => token is JValue value ? OfValue(value.Value) : token.ToString(Formatting.None);

    /// <summary>The text form of a plain value as the JSON reader gives it: a text, a number, a boolean or null.</summary>
    public static string OfValue(object? value) => value switch
    {
        null => "",
        string text => text,
        bool flag => flag ? "True" : "False",
        _ => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "",
    };

    /// <summary>Reads text as a 32-bit float the way the game does: white space, sign, "," as thousands separator, "." as decimal point, exponent.</summary>
    public static bool TryReadFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    /// <summary>Reads text as a 32-bit signed integer the way the game does.</summary>
    public static bool TryReadInt(string text, out int value) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out value);

    /// <summary>
    /// Reads a "number" the way the game does: a JSON number directly, a text parsed as a float, null as 0;
    /// anything else cannot be read.
    /// </summary>
    public static bool TryReadNumber(JToken token, out float value)
    {
        value = 0;
        return token.Type switch
        {
            JTokenType.Integer or JTokenType.Float => float.IsFinite(value = token.Value<float>()),
            JTokenType.String => TryReadFloat((string)token!, out value),
            JTokenType.Null => true,
            _ => false,
        };
    }

    /// <summary>Path text of a member of the value at <paramref name="parent"/>.</summary>
    public static string Member(string parent, string key) =>
        key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_') ? $"{parent}.{key}" : $"{parent}['{key}']";
}
