using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// Gives the scene's reflective materials the scene's reflection: glossy surfaces here mirror the scene's sky, so at
/// start <see cref="reflectiveCube"/> becomes that sky and every material of <see cref="reflectiveMaterials"/>
/// reflects it in white × <see cref="reflectionIntensity"/> (the quality preset may still turn reflections off).
/// </summary>
public sealed class ReflectiveShaderSwitcher : Component
{
    public Material? reflectiveCube;
    public Material[] reflectiveMaterials = Array.Empty<Material>();
    public float reflectionIntensity = 1f;

    protected override void Start()
    {
        reflectiveCube = RenderSettings.skybox;
        float k = float.IsFinite(reflectionIntensity) ? Math.Max(0f, reflectionIntensity) : 1f;
        var tint = new Color(k, k, k, 1f);
        for (int i = 0; i < reflectiveMaterials.Length; i++)
            if (reflectiveMaterials[i] != null) reflectiveMaterials[i].reflectColor = tint;
    }
}
