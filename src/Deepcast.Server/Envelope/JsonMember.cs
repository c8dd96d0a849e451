using Newtonsoft.Json;

namespace Deepcast.Server.Envelope;

/// <summary>
/// One member of a JSON object as read in one pass: its name, the kind of its value, the value's text for a
/// text or a number, and for an object its own members (one level down, their objects skipped).
/// </summary>
public readonly record struct JsonMember(string Name, JsonToken Type, string? Text, IReadOnlyList<JsonMember>? Members)
{
    /// <summary>The name as an error message shows it: cut after 40 characters.</summary>
    public string ShownName => Name.Length > 40 ? Name[..40] + "..." : Name;
}
