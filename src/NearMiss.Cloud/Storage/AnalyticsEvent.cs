namespace NearMiss.Cloud.Storage;

/// <summary>One reported game occurrence with its single parameter, a text or a whole number.</summary>
/// <param name="UserId">The signed-in sender, or null for an anonymous one.</param>
public sealed record AnalyticsEvent(
    string? UserId,
    string Name,
    string ParameterName,
    string? TextValue,
    long? NumberValue,
    DateTimeOffset Time,
    DateTimeOffset ReceivedAt);
