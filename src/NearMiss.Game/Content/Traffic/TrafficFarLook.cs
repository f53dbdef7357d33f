using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Traffic;

/// <summary>
/// A traffic car seen from afar: its body, trim, glass and still wheels as one mesh in one material, drawn instead of
/// the separate near parts once the car is farther than <see cref="FarDistance"/> from the main camera. The lamps
/// stay as they are, so distant lights still shine and blink. At that distance the wheels' spin and the finishes'
/// different shine are a few pixels; the wheels' inner sides, behind the body, are left out (about 40% of their triangles,
/// which the software rasteriser would still set up).
/// </summary>
[PictureOnly]
public sealed class TrafficFarLook : Component
{
    /// <summary>Beyond this (m) the far look is drawn; it comes back to the near parts a few metres closer.</summary>
    public const float FarDistance = 45f;
    private const float Hysteresis = 5f;
    private const float FarSq = FarDistance * FarDistance, FarBackSq = (FarDistance - Hysteresis) * (FarDistance - Hysteresis);
    private static readonly Material s_far = new("Traffic Far", Color.white) { glossiness = 0.6f };

    public MeshRenderer? far;
    public MeshRenderer[] near = Array.Empty<MeshRenderer>();
    private bool _showingFar;

    /// <summary>Builds the far mesh from the model's near parts under its root and adds this switch to <paramref name="host"/>.</summary>
    public static TrafficFarLook? Add(GameObject host, CarModel model)
    {
        var parts = new List<MeshRenderer>();
        foreach (var name in new[] { "Body", "Trim", "Glass" })
            if (model.chassis.transform.Find(name)?.GetComponent<MeshRenderer>() is { } r) parts.Add(r);
        int bodyParts = parts.Count;
        foreach (var w in model.Wheels)
            if (w != null && w.GetComponent<MeshRenderer>() is { } r) parts.Add(r);
        if (parts.Count == 0) return null;
        var root = model.root.transform;
        string farName = model.name + " Far";
        var farMesh = MeshReuse.Make(farName, () =>
        {
            Matrix4x4.Invert(root.localToWorldMatrix, out var toRoot);
            var mb = new MeshBuilder();
            for (int i = 0; i < parts.Count; i++)
            {
                var r = parts[i];
                var mesh = r.GetComponent<MeshFilter>()?.sharedMesh;
                if (mesh == null) continue;
                mb.Transform = r.transform.localToWorldMatrix * toRoot;
                // the material's colour (the paint) goes into the vertices
                if (i < bodyParts) { mb.Append(mesh, r.sharedMaterial.color); continue; }
                // a wheel's inner sidewall and rim face the other wheel, behind the body: from afar only the tyre and
                // the outer face show, and about 40% of the wheel's triangles go
                float side = Vector3.Transform(Vector3.Zero, mb.Transform).X;
                mb.Append(mesh, r.sharedMaterial.color, side < 0f ? Vector3.UnitX : -Vector3.UnitX);
            }
            return mb.ToMesh(farName);
        });
        var farRenderer = ContentObjects.AddMesh(root, "Far Look", farMesh, s_far);
        farRenderer.enabled = false;
        return (TrafficFarLook)host.AddComponent(new TrafficFarLook { far = farRenderer, near = parts.ToArray() });
    }

    protected override void LateUpdate()
    {
        // only the picture: a frame that is not shown (a replay seeking) skips it
        if (Application.isFastForwarding) return;
        if (far == null) return;
        var cam = Camera.main;
        if (cam == null) return;
        // squared distances: no root per car and frame
        float d2 = Vector3.DistanceSquared(cam.transform.position, far.transform.position);
        bool showFar = _showingFar ? d2 > FarBackSq : d2 > FarSq;
        if (showFar == _showingFar) return;
        _showingFar = showFar;
        far.enabled = showFar;
        for (int i = 0; i < near.Length; i++) near[i].enabled = !showFar;
    }
}
