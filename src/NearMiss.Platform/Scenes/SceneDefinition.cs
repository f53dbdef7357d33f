namespace NearMiss.Platform.Scenes;

/// <summary>A scene of the build: its index, name and the code that builds its objects.</summary>
public sealed record SceneDefinition(int BuildIndex, string Name, Action Build);
