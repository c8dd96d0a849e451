using Deepcast.Server.Http;
using Deepcast.Server.Settings;
using Newtonsoft.Json;
using static Deepcast.Server.Http.RequestRejectedException;

namespace Deepcast.Server.Envelope;

/// <summary>
/// Reads the members of a JSON text that must be one object, in one pass of the reader, without building the
/// object. A member given twice keeps its first place and its last value, comments are skipped and anything after
/// the object refused, as when the text is loaded as an object.
/// </summary>
public static class JsonMembers
{
    /// <summary>
    /// A reader of the given text with the settings the server reads all JSON with, the settings document's too: dates
    /// left as text, character buffers from the shared pool, at most 16 levels deep.
    /// </summary>
    public static JsonTextReader Open(string text) => new(new StringReader(text))
    {
        ArrayPool = JsonBuffers.Shared,
        DateParseHandling = DateParseHandling.None,
        FloatParseHandling = FloatParseHandling.Double,
        MaxDepth = 16,
    };

    /// <summary>The members of the one object in <paramref name="text"/>, objects among them read one level down.</summary>
    /// <exception cref="RequestRejectedException">The text is not one JSON object: 400 with <paramref name="error"/>.</exception>
    public static IReadOnlyList<JsonMember> Read(string text, string error)
    {
        try
        {
            using var reader = Open(text);
            if (!Next(reader) || reader.TokenType != JsonToken.StartObject) throw BadRequest(error);
            var members = ReadObject(reader, readObjects: true);
            // Text after the object would be a second document.
            if (reader.Read()) throw BadRequest(error);
            return members;
        }
        catch (JsonException)
        {
            throw BadRequest(error);
        }
    }

    /// <summary>The member with this name, or null when the object has none.</summary>
    public static JsonMember? Find(IReadOnlyList<JsonMember> members, string name) =>
        IndexOf(members, name) is var index and >= 0 ? members[index] : null;

    // A few members a request: a look along them costs less than a dictionary would.
    private static int IndexOf(IReadOnlyList<JsonMember> members, string name)
    {
        for (var i = 0; i < members.Count; i++)
        {
            if (string.Equals(members[i].Name, name, StringComparison.Ordinal)) return i;
        }
        return -1;
    }

    private static List<JsonMember> ReadObject(JsonTextReader reader, bool readObjects)
    {
        var members = new List<JsonMember>(8);
        while (Next(reader) && reader.TokenType == JsonToken.PropertyName)
        {
            var name = (string)reader.Value!;
            if (!Next(reader)) throw new JsonReaderException("the object ends in a member");
            var member = reader.TokenType switch
            {
                JsonToken.String => new JsonMember(name, JsonToken.String, (string)reader.Value!, null),
                JsonToken.Integer or JsonToken.Float => new JsonMember(name, reader.TokenType, JsonText.OfValue(reader.Value), null),
                JsonToken.StartObject when readObjects => new JsonMember(name, JsonToken.StartObject, null, ReadObject(reader, readObjects: false)),
                var other => Skipped(reader, name, other),
            };
            // A member given twice keeps its first place and takes its last value.
            if (IndexOf(members, name) is var known and >= 0) members[known] = member;
            else members.Add(member);
        }
        if (reader.TokenType != JsonToken.EndObject) throw new JsonReaderException("the object is not closed");
        return members;
    }

    private static JsonMember Skipped(JsonTextReader reader, string name, JsonToken type)
    {
        reader.Skip();
        return new JsonMember(name, type, null, null);
    }

    /// <summary>The next token that is not a comment; false at the end of the text.</summary>
    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
        {
            if (reader.TokenType != JsonToken.Comment) return true;
        }
        return false;
    }
}
