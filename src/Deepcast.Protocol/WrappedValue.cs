using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>A progress value a sign-in answer carries inside an object of its own.</summary>
public sealed record WrappedValue<T>([property: JsonProperty(PrefsKeys.Value)] T Value);
