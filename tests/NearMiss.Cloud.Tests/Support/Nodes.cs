using NearMiss.Cloud.Storage;

namespace NearMiss.Cloud.Tests.Support;

/// <summary>Sets and reads users' nodes straight in the store, past the API, to prepare and to check a request's effect.</summary>
public static class Nodes
{
    public static Task SeedAsync(this CloudTestHost host, string userId, string? json) =>
        host.Store.UpdateNodeAsync(userId, _ => new NodeUpdate<int>(true, json, 0), CancellationToken.None);

    public static Task<string?> StoredAsync(this CloudTestHost host, string userId) => host.Store.ReadNodeAsync(userId, CancellationToken.None);
}
