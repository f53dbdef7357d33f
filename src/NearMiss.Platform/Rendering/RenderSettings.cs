using System.Numerics;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// Scene lighting: ambient light, the sun (a directional light, or the direction and colour here when there is none),
/// fog. Each engine starts with the defaults (values live with the running engine, so a scene builder may set them at
/// any point); <see cref="Reset"/> restores them.
/// </summary>
public static class RenderSettings
{
    /// <summary>The values of one engine.</summary>
    internal sealed class Values
    {
        public bool fog;
        public FogMode fogMode = FogMode.Linear;
        public Color fogColor = new(0.6f, 0.68f, 0.75f);
        public float fogDensity = 0.01f;
        public float fogStartDistance = 50f;
        public float fogEndDistance = 400f;
        public Color ambientLight = new(0.35f, 0.37f, 0.42f);
        public Light? sun;
        public Vector3 sunDirection = Vector3.Normalize(new Vector3(0.35f, -1f, 0.5f));
        public Color sunColor = new(1f, 0.96f, 0.88f);
        public float sunIntensity = 1f;
        public float reflectionIntensity;
        public Material? skybox;
        public bool skyFogBelowHorizon;
    }

    private static Values V => RenderWorld.Current.Settings;

    public static bool fog { get => V.fog; set => V.fog = value; }
    public static FogMode fogMode { get => V.fogMode; set => V.fogMode = value; }
    public static Color fogColor { get => V.fogColor; set => V.fogColor = value; }
    /// <summary>Exponential modes: density per metre.</summary>
    public static float fogDensity { get => V.fogDensity; set => V.fogDensity = value; }
    /// <summary>Linear mode: where fog starts and where it is complete (metres from the camera).</summary>
    public static float fogStartDistance { get => V.fogStartDistance; set => V.fogStartDistance = value; }
    public static float fogEndDistance { get => V.fogEndDistance; set => V.fogEndDistance = value; }
    /// <summary>Light added everywhere (multiplies the surface colour).</summary>
    public static Color ambientLight { get => V.ambientLight; set => V.ambientLight = value; }
    /// <summary>The sun; null picks the brightest enabled directional <see cref="Light"/>, else the values below.</summary>
    public static Light? sun { get => V.sun; set => V.sun = value; }
    /// <summary>Direction the sunlight travels (world frame) when no directional light exists.</summary>
    public static Vector3 sunDirection { get => V.sunDirection; set => V.sunDirection = value; }
    public static Color sunColor { get => V.sunColor; set => V.sunColor = value; }
    public static float sunIntensity { get => V.sunIntensity; set => V.sunIntensity = value; }
    /// <summary>
    /// How much glossy surfaces mirror the sky (the camera's background colour) where they are seen at a glancing
    /// angle, times their glossiness: 0 none (the default), 1 a wet road.
    /// </summary>
    public static float reflectionIntensity { get => V.reflectionIntensity; set => V.reflectionIntensity = value; }
    /// <summary>
    /// Drawn behind everything by the first camera, unlit and without fog, on a sphere around it: its texture's
    /// bottom row (v = 0) straight down, the middle at the horizon, the top row straight up. Null clears to the
    /// camera's background colour only.
    /// </summary>
    public static Material? skybox { get => V.skybox; set => V.skybox = value; }

    /// <summary>
    /// The skybox shows the fog colour everywhere below the horizon. With linear fog, whatever lies wholly beyond the
    /// fog's end and below the camera's eye then looks exactly like the sky behind it, so the renderer skips it.
    /// </summary>
    public static bool skyFogBelowHorizon { get => V.skyFogBelowHorizon; set => V.skyFogBelowHorizon = value; }

    /// <summary>Back to the defaults.</summary>
    public static void Reset() => RenderWorld.Current.Settings = new Values();

    /// <summary>The fog amount (0 clear, 1 fully fogged) at a distance, as the shader computes it.</summary>
    public static float FogFactor(float distance)
    {
        var v = V;
        if (!v.fog) return 0f;
        float f = v.fogMode switch
        {
            FogMode.Linear => v.fogEndDistance > v.fogStartDistance
                ? (distance - v.fogStartDistance) / (v.fogEndDistance - v.fogStartDistance)
                : (distance >= v.fogEndDistance ? 1f : 0f),
            FogMode.Exponential => 1f - MathF.Exp(-v.fogDensity * distance),
            _ => 1f - MathF.Exp(-(v.fogDensity * distance) * (v.fogDensity * distance)),
        };
        return Math.Clamp(f, 0f, 1f);
    }
}
