namespace NearMiss.Platform;

/// <summary>How particles are drawn: camera-facing quads or small cubes.</summary>
public enum ParticleRenderMode { Billboard = 0, Cube = 1 }
