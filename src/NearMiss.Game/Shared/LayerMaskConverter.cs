using System.Text.Json;
using System.Text.Json.Serialization;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Shared;

/// <summary>A layer mask in a settings file: its bit set as a plain integer.</summary>
public sealed class LayerMaskConverter : JsonConverter<LayerMask>
{
    public override LayerMask Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int v)) return new LayerMask(v);
        throw new JsonException("a layer mask is an integer");
    }

    public override void Write(Utf8JsonWriter writer, LayerMask value, JsonSerializerOptions options) => writer.WriteNumberValue(value.value);
}
