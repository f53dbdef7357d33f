namespace NearMiss.Cloud.Tree;

/// <summary>What a tree request is answered with: status, JSON text and the node's entity tag.</summary>
public readonly record struct TreeOutcome(int Status, string Json, string? ETag)
{
    public static TreeOutcome Error(int status, string message) => new(status, Hosting.Answers.ErrorJson(message), null);
}
