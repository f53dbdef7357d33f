namespace NearMiss.Platform.Rendering;

/// <summary>Kept for code that sets it; the renderer draws no shadows.</summary>
public enum LightShadows { None = 0, Hard = 1, Soft = 2 }
