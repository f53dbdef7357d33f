using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// Gives the scene's reflective materials the scene's reflection: here glossy surfaces mirror the sky, so at start
/// the sky becomes <see cref="reflectiveCube"/> and the scene's reflection strength <see cref="reflectionIntensity"/>
/// (white light; the quality preset may still turn reflections off).
/// </summary>
public sealed class ReflectiveShaderSwitcher : Component
{
    public Material? reflectiveCube;
    public Material[] reflectiveMaterials = Array.Empty<Material>();
    public float reflectionIntensity = 1f;

    protected override void Start()
    {
        reflectiveCube = RenderSettings.skybox;
        RenderSettings.reflectionIntensity = Math.Clamp(reflectionIntensity, 0f, 1f);
    }
}
