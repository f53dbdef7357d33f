using System.Numerics;

namespace NearMiss.Platform;

/// <summary>
/// Scene lighting: ambient light, the sun (a directional light, or the direction and colour here when there is none),
/// fog. Reset to the defaults when a new engine starts; scenes set what they need in their builder.
/// </summary>
public static class RenderSettings
{
    public static bool fog { get; set; }
    public static FogMode fogMode { get; set; }
    public static Color fogColor { get; set; }
    /// <summary>Exponential modes: density per metre.</summary>
    public static float fogDensity { get; set; }
    /// <summary>Linear mode: where fog starts and where it is complete (metres from the camera).</summary>
    public static float fogStartDistance { get; set; }
    public static float fogEndDistance { get; set; }
    /// <summary>Light added everywhere (multiplies the surface colour).</summary>
    public static Color ambientLight { get; set; }
    /// <summary>The sun; null picks the brightest enabled directional <see cref="Light"/>, else the values below.</summary>
    public static Light? sun { get; set; }
    /// <summary>Direction the sunlight travels (world frame) when no directional light exists.</summary>
    public static Vector3 sunDirection { get; set; }
    public static Color sunColor { get; set; }
    public static float sunIntensity { get; set; }

    static RenderSettings() => Reset();

    public static void Reset()
    {
        fog = false;
        fogMode = FogMode.Linear;
        fogColor = new Color(0.6f, 0.68f, 0.75f);
        fogDensity = 0.01f;
        fogStartDistance = 50f;
        fogEndDistance = 400f;
        ambientLight = new Color(0.35f, 0.37f, 0.42f);
        sun = null;
        sunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));
        sunColor = new Color(1f, 0.96f, 0.88f);
        sunIntensity = 1f;
    }

    /// <summary>The fog amount (0 clear, 1 fully fogged) at a distance, as the shader computes it.</summary>
    public static float FogFactor(float distance)
    {
        if (!fog) return 0f;
        float f = fogMode switch
        {
            FogMode.Linear => fogEndDistance > fogStartDistance ? (distance - fogStartDistance) / (fogEndDistance - fogStartDistance) : (distance >= fogEndDistance ? 1f : 0f),
            FogMode.Exponential => 1f - MathF.Exp(-fogDensity * distance),
            _ => 1f - MathF.Exp(-(fogDensity * distance) * (fogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}
