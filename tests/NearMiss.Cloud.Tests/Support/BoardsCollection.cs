namespace NearMiss.Cloud.Tests.Support;

/// <summary>
/// The classes that record runs or check replays: the game keeps a run's figures in statics of the process, so a
/// recording and a check must not overlap (the service itself checks one replay at a time).
/// </summary>
[CollectionDefinition(Name)]
public sealed class BoardsCollection
{
    public const string Name = "boards";
}
