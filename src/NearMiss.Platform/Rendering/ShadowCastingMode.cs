namespace NearMiss.Platform.Rendering;

/// <summary>Kept for code that sets it; the renderer draws no shadows.</summary>
public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }
