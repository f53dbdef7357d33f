namespace NearMiss.Platform.Rendering;

/// <summary>How particles are drawn: camera-facing quads, small cubes, or quads drawn out along their motion (rain).</summary>
public enum ParticleRenderMode { Billboard = 0, Cube = 1, Stretch = 2 }
