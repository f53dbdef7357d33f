namespace NearMiss.Platform.Rendering;

/// <summary>Vertex-only lights (<see cref="ForceVertex"/>) do not illuminate anything here; they exist for their intensity.</summary>
public enum LightRenderMode { Auto = 0, ForcePixel = 1, ForceVertex = 2 }
