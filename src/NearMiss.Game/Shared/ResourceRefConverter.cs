using System.Text.Json;
using System.Text.Json.Serialization;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;

namespace NearMiss.Game.Shared;

/// <summary>
/// Settings files name templates and clips by their resource path; the objects themselves are made in code and
/// registered with <see cref="Resources"/>. An unknown name reads as null.
/// </summary>
public sealed class ResourceRefConverter<T> : JsonConverter<T> where T : class
{
    public override bool HandleNull => true;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Null) return null;
        if (reader.TokenType != JsonTokenType.String) { reader.Skip(); return null; }
        return Resolve(reader.GetString());
    }

    public override void Write(Utf8JsonWriter writer, T? value, JsonSerializerOptions options)
    {
        if (value == null) writer.WriteNullValue();
        else writer.WriteStringValue(NameOf(value));
    }

    internal static T? Resolve(string? path) => string.IsNullOrEmpty(path) ? null : Resources.Load<T>(path);

    internal static string NameOf(T value) => value switch
    {
        Template t => t.Name,
        AudioClip c => c.name,
        _ => value.ToString() ?? "",
    };
}
