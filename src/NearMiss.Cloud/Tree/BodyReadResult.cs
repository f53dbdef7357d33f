using System.Text.Json.Nodes;

namespace NearMiss.Cloud.Tree;

/// <summary>A request body read as JSON: the value, or the status (400, 413) and text to refuse it with.</summary>
public readonly record struct BodyReadResult(bool Ok, JsonNode? Value, int Depth, int Status, string? Error)
{
    public static BodyReadResult Refuse(int status, string error) => new(false, null, 0, status, error);
}
