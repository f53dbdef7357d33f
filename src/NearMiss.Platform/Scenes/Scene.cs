namespace NearMiss.Platform.Scenes;

/// <summary>A loaded scene: its name and build index. The persistent "DontDestroyOnLoad" scene has index −1.</summary>
public readonly record struct Scene(string name, int buildIndex, int handle)
{
    public bool IsValid => handle != 0;
}
