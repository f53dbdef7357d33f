namespace NearMiss.Game.Progression;

/// <summary>
/// A value of the open map in a shape the profile does not use (a fractional or very large number, null, a list, an
/// object), kept as its JSON text so that a newer or hand-edited profile is written back unchanged. A number reads
/// through the map's accessors by its text; the other shapes read as absent.
/// </summary>
public sealed class RawJsonValue
{
    public RawJsonValue(string json, bool isNumber)
    {
        Json = json;
        IsNumber = isNumber;
    }

    /// <summary>The value's JSON text as it was read.</summary>
    public string Json { get; }
    public bool IsNumber { get; }

    public override string ToString() => Json;
}
