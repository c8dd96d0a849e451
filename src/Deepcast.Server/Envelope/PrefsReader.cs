using System.Globalization;
using System.Text;
using Deepcast.Protocol;
using Deepcast.Server.Http;
using Deepcast.Server.Storage;
using Newtonsoft.Json;
using static Deepcast.Server.Http.RequestRejectedException;

namespace Deepcast.Server.Envelope;

/// <summary>
/// Reads the envelope's "prefs": an object, or the JSON text of one as the progress sync leaves it, whose
/// members are the six progress keys with their values as text (numbers are taken too). Amounts must be
/// finite numbers from 0 (exponent notation allowed: the game writes large doubles that way); energy a whole
/// number from 0; levels whole numbers from 1. A member that is not one of these is refused alone, by name, and
/// the others are read: a value kept on a device that the server will never take must not stop the rest.
/// </summary>
public static class PrefsReader
{
    private const int MaxValueLength = 64;

    /// <summary>The checked values, their compact JSON kept as the update's text, and the members refused.</summary>
    /// <exception cref="RequestRejectedException">The prefs are not an object.</exception>
    public static ProgressUpdate Read(JsonMember prefs)
    {
        const string notAnObject = "\"prefs\" is not a JSON object";
        var values = prefs switch
        {
            { Type: JsonToken.StartObject, Members: { } members } => members,
            { Type: JsonToken.String, Text: { } text } => JsonMembers.Read(text, notAnObject),
            _ => throw BadRequest(notAnObject),
        };
        double? money = null, diamonds = null, redeem = null;
        int? energy = null, hookLevel = null, threadLevel = null;
        // The members are unique by name already (a key given twice was kept once by the reader).
        var accepted = new List<KeyValuePair<string, string>>(6);
        var refused = new Dictionary<string, string>();
        foreach (var property in values)
        {
            try
            {
                var text = ValueText(property);
                switch (property.Name)
                {
                    case PrefsKeys.Money: money = Amount(property.Name, text); accepted.Add(new(property.Name, AmountText.Format(money.Value))); break;
                    case PrefsKeys.Diamonds: diamonds = Amount(property.Name, text); accepted.Add(new(property.Name, AmountText.Format(diamonds.Value))); break;
                    case PrefsKeys.Redeem: redeem = Amount(property.Name, text); accepted.Add(new(property.Name, AmountText.Format(redeem.Value))); break;
                    case PrefsKeys.Energy: energy = Whole(property.Name, text, 0); accepted.Add(new(property.Name, Invariant(energy.Value))); break;
                    case PrefsKeys.HookLevel: hookLevel = Whole(property.Name, text, 1); accepted.Add(new(property.Name, Invariant(hookLevel.Value))); break;
                    case PrefsKeys.ThreadLevel: threadLevel = Whole(property.Name, text, 1); accepted.Add(new(property.Name, Invariant(threadLevel.Value))); break;
                    default: throw BadRequest($"\"prefs\" has the unknown key \"{property.ShownName}\"");
                }
            }
            catch (RequestRejectedException refusal)
            {
                refused[property.Name] = refusal.Message;
            }
        }
        return new ProgressUpdate(money, diamonds, redeem, energy, hookLevel, threadLevel, CompactJson(accepted)) { Refused = refused };
    }

    /// <summary>
    /// The compact JSON object of the accepted values. Keys are the progress keys and values plain digits, signs and
    /// points, so nothing needs escaping.
    /// </summary>
    private static string CompactJson(List<KeyValuePair<string, string>> accepted)
    {
        var json = new StringBuilder("{", 96);
        foreach (var (key, value) in accepted)
        {
            if (json.Length > 1) json.Append(',');
            json.Append('"').Append(key).Append("\":\"").Append(value).Append('"');
        }
        return json.Append('}').ToString();
    }

    private static string ValueText(JsonMember property)
    {
        var text = property.Type is JsonToken.String or JsonToken.Integer or JsonToken.Float
            ? property.Text!
            : throw BadRequest($"\"prefs\".\"{property.Name}\" is not a number");
        if (text.Length > MaxValueLength) throw BadRequest($"\"prefs\".\"{property.Name}\" is too long");
        return text;
    }

    private static double Amount(string key, string text)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || !double.IsFinite(value))
            throw BadRequest($"\"prefs\".\"{key}\" is not a finite number");
        if (value < 0) throw BadRequest($"\"prefs\".\"{key}\" is negative");
        // Negative zero is zero.
        return value + 0.0;
    }

    private static int Whole(string key, string text, int minimum)
    {
        if (!int.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign,
                CultureInfo.InvariantCulture, out var value))
        {
            throw BadRequest($"\"prefs\".\"{key}\" is not a whole number");
        }

        if (value < minimum) throw BadRequest($"\"prefs\".\"{key}\" is below {minimum}");
        return value;
    }

    private static string Invariant(int value) => value.ToString(CultureInfo.InvariantCulture);
}
