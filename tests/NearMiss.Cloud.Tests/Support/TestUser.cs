namespace NearMiss.Cloud.Tests.Support;

public sealed record TestUser(string Id, string Token, string Name)
{
    /// <summary>The path of this user's node, or of a node below it.</summary>
    public string Node(string below = "") => "/AllUserData/" + Id + (below.Length > 0 ? "/" + below : "") + ".json";
}
