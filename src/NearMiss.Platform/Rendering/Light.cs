using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// A light: directional (the sun), point or spot. Many may exist and be animated (indicators, brake lamps); only lights
/// that <see cref="illuminates"/> and are among the strongest few near the camera (<see cref="QualitySettings.maxLights"/>)
/// light surfaces in the shader. The rest still carry their colour and intensity for whoever reads them.
/// </summary>
public sealed class Light : Component, IRenderListMember
{
    public LightType type { get; set; } = LightType.Point;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    /// <summary>Point and spot: metres at which the light fades out.</summary>
    public float range { get; set; } = 10f;
    /// <summary>Spot: full cone angle in degrees.</summary>
    public float spotAngle { get; set; } = 30f;
    /// <summary>Off for lamps that only glow (their light falls on nothing).</summary>
    public bool illuminates { get; set; } = true;
    public LightRenderMode renderMode { get; set; } = LightRenderMode.Auto;
    /// <summary>Layers lit; 0 lights nothing. The renderer treats any other value as "everything".</summary>
    public int cullingMask { get; set; } = -1;
    public LightShadows shadows { get; set; } = LightShadows.None;

    int IRenderListMember.RenderListIndex { get; set; } = -1;

    /// <summary>Whether this light takes part in shading at all (before the cap).</summary>
    public bool IsIlluminating =>
        illuminates && renderMode != LightRenderMode.ForceVertex && cullingMask != 0 && intensity > 0f && isActiveAndEnabled;

    protected internal override void OnEnable() => RenderWorld.Add(RenderWorld.Current.Lights, this);
    protected internal override void OnDisable() => RenderWorld.Remove(RenderWorld.Current.Lights, this);

    /// <summary>
    /// Fills <paramref name="result"/> with the point and spot lights that light the scene seen from
    /// <paramref name="viewer"/>: the strongest by intensity and nearness, at most <paramref name="max"/>. Allocates nothing.
    /// </summary>
    public static int SelectIlluminating(Vector3 viewer, Light[] result, int max)
    {
        var lights = RenderWorld.Current.Lights;
        max = Math.Min(max, result.Length);
        if (max <= 0) return 0;
        Span<float> scores = stackalloc float[max];
        int n = 0;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type == LightType.Directional || !l.IsIlluminating) continue;
            float r = MathF.Max(l.range, 0.01f);
            float d2 = Vector3.DistanceSquared(l.transform.position, viewer);
            float score = l.intensity * r * r / (r * r + d2);
            // insertion into the sorted top list
            int pos = n;
            while (pos > 0 && scores[pos - 1] < score) pos--;
            if (pos >= max) continue;
            int last = Math.Min(n, max - 1);
            for (int k = last; k > pos; k--) { scores[k] = scores[k - 1]; result[k] = result[k - 1]; }
            scores[pos] = score; result[pos] = l;
            if (n < max) n++;
        }
        return n;
    }

    /// <summary>The sun: <see cref="RenderSettings.sun"/>, else the brightest illuminating directional light, else null.</summary>
    public static Light? FindSun()
    {
        var s = RenderSettings.sun;
        if (s != null && s.IsAlive) return s.IsIlluminating ? s : null;
        Light? best = null;
        var lights = RenderWorld.Current.Lights;
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.type != LightType.Directional || !l.IsIlluminating) continue;
            if (best == null || l.intensity > best.intensity) best = l;
        }
        return best;
    }
}
