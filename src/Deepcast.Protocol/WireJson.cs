using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>
/// Writes the wire records as compact JSON: members in their declared order, optional ones left out while they
/// are null, texts escaped as the JSON library does by default, the same whatever defaults a host has set.
/// </summary>
public static class WireJson
{
    private static readonly JsonSerializerSettings Settings = new() { Formatting = Formatting.None };

    /// <summary>The compact JSON text of a wire record.</summary>
    public static string Write(object record) => JsonConvert.SerializeObject(record, Settings);
}
