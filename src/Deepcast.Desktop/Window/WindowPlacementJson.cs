using System.Text.Json.Serialization;

namespace Deepcast.Desktop.Window;

/// <summary>The window placement's JSON, written by generated code (no reflection at start).</summary>
[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase)]
[JsonSerializable(typeof(WindowPlacement))]
internal sealed partial class WindowPlacementJson : JsonSerializerContext;
