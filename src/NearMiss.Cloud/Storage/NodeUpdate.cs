namespace NearMiss.Cloud.Storage;

/// <summary>The decision of an <see cref="ICloudStore.UpdateNodeAsync{T}"/> change: whether to store, what, and what to answer.</summary>
/// <param name="Write">False leaves the node as it is.</param>
/// <param name="NewValue">The node's new JSON text; null removes the node.</param>
/// <param name="Result">Handed back to the caller of the update.</param>
public readonly record struct NodeUpdate<T>(bool Write, string? NewValue, T Result);
