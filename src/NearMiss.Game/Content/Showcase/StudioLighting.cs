using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Showcase;

/// <summary>Neutral studio light and floor for the contact sheets.</summary>
public static class StudioLighting
{
    public static void Apply()
    {
        // the render world resets the scene settings when it first meets a new engine: meet it before setting them
        _ = Camera.allCamerasCount;
        RenderSettings.fog = false;
        RenderSettings.ambientLight = new Color(0.42f, 0.43f, 0.47f);
        var sun = new GameObject("Key Light");
        sun.transform.rotation = Quaternion.Euler(50f, -35f, 0f);
        RenderSettings.sun = (Light)sun.AddComponent(new Light { type = LightType.Directional, intensity = 0.8f, color = new Color(1f, 0.96f, 0.9f) });
    }

    public static void Floor(Transform parent, float size, Color c)
    {
        var b = new MeshBuilder { color = c };
        b.AddGroundQuad(-size, size, -size, size, 0);
        ContentObjects.AddMesh(parent, "Floor", b.ToMesh("Floor"), ContentMaterials.Matte);
    }
}
