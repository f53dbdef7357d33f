namespace NearMiss.Platform.Scenes;

/// <summary>An asynchronous scene load. Progress climbs to 0.9 and holds there while <see cref="allowSceneActivation"/> is false.</summary>
public sealed class SceneLoadOperation
{
    internal int FramesLoading;
    internal readonly SceneDefinition Target;

    internal SceneLoadOperation(SceneDefinition target) => Target = target;

    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    public bool allowSceneActivation { get; set; } = true;
}
