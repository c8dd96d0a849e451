using Newtonsoft.Json;

namespace Deepcast.Protocol;

/// <summary>Writes a <see cref="GameEnvelope"/> with its members in their order; the server reads envelopes with its own checks.</summary>
internal sealed class GameEnvelopeConverter : JsonConverter<GameEnvelope>
{
    public override bool CanRead => false;

    public override void WriteJson(JsonWriter writer, GameEnvelope? value, JsonSerializer serializer)
    {
        if (value is null) writer.WriteNull();
        else value.WriteTo(writer);
    }

    public override GameEnvelope ReadJson(JsonReader reader, Type objectType, GameEnvelope? existingValue, bool hasExistingValue, JsonSerializer serializer) =>
        throw new NotSupportedException("The server reads envelopes member by member with its own checks.");
}
