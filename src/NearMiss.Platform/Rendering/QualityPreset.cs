namespace NearMiss.Platform.Rendering;

/// <summary>
/// What one rendering quality level costs and shows: the renderer, the particle emitters and the lights read the
/// current level's preset (<see cref="QualitySettings.current"/>) every frame.
/// </summary>
/// <param name="name">Shown in menus and accepted by <c>--quality</c> (any case).</param>
/// <param name="resolutionScale">The 3D view is drawn at this fraction of the window's pixels per side (above 1: supersampled), then stretched to it; the UI stays sharp.</param>
/// <param name="particleDensity">Scale of every emitter's particle rate.</param>
/// <param name="reflections">Glossy surfaces mirror the sky.</param>
/// <param name="drawDistance">Farthest a camera draws, in metres (the camera's own far plane if nearer); linear fog closes in before it.</param>
/// <param name="maxLamps">Point and spot lights that may shade one draw (the shader holds up to 8).</param>
public sealed record QualityPreset(string name, float resolutionScale, float particleDensity, bool reflections, float drawDistance, int maxLamps);
