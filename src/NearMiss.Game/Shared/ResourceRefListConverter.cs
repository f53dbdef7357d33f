/*
 * Turns a JSON array of resource names into objects through the single-item converter's Resolve,
 * and writes each object back as the name NameOf gives, so both converters share one lookup and
 * naming rule.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace NearMiss.Game.Shared;

/// <summary>A list of resource names read as the objects they name; unknown names are left out.</summary>
public sealed class ResourceRefListConverter<T> : JsonConverter<List<T>> where T : class
{
    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var list = new List<T>();
        // A value that is not an array is consumed whole and gives an empty list, leaving the
        // reader where the serializer expects it.
        if (reader.TokenType != JsonTokenType.StartArray) { reader.Skip(); return list; }
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType == JsonTokenType.String)
            {
                var item = ResourceRefConverter<T>.Resolve(reader.GetString());
                if (item != null) list.Add(item);
            }
            else reader.Skip();
        }
        return list;
    }

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        foreach (var item in value) writer.WriteStringValue(ResourceRefConverter<T>.NameOf(item));
        writer.WriteEndArray();
    }
}
