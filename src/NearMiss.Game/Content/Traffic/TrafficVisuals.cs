using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Content.Cars;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Traffic;

/// <summary>
/// Fewer draws for a traffic car's model: lamps that always shine together share one lens mesh (the headlights, the
/// brake lights, the signals of each side), and the reverse lamps, which traffic never lights, become part of the
/// glass. Every lamp keeps its object, its place and its lens renderer (now the shared one), so lights and glows
/// attach as before.
/// </summary>
public static class TrafficVisuals
{
    public static void MergeLamps(CarModel model)
    {
        if (model.headLamps.Length == 2) Share(model.headLamps[0], model.headLamps[1]);
        if (model.brakeLamps.Length == 2) Share(model.brakeLamps[0], model.brakeLamps[1]);
        CarLamp? fl = null, rl = null, fr = null, rr = null;
        foreach (var l in model.indicatorLamps)
        {
            if (l.left) { if (l.front) fl = l; else rl = l; }
            else if (l.front) fr = l; else rr = l;
        }
        if (fl != null && rl != null) Share(fl, rl);
        if (fr != null && rr != null) Share(fr, rr);
        BakeIntoGlass(model);
    }

    /// <summary>Lamp <paramref name="b"/>'s lens joins <paramref name="a"/>'s mesh; its own renderer stops drawing.</summary>
    private static void Share(CarLamp a, CarLamp b)
    {
        var fa = a.renderer.GetComponent<MeshFilter>();
        var fb = b.renderer.GetComponent<MeshFilter>();
        if (fa?.sharedMesh == null || fb?.sharedMesh == null || a.renderer == b.renderer) return;
        Mesh lensA = fa.sharedMesh, lensB = fb.sharedMesh;
        fa.sharedMesh = MeshReuse.Make(lensA.name, () =>
        {
            var mb = new MeshBuilder();
            mb.Append(lensA, Color.white);
            mb.Transform = RelativeTo(a.renderer.transform, b.renderer.transform);
            mb.Append(lensB, Color.white);
            return mb.ToMesh(lensA.name);
        });
        b.renderer.enabled = false;
        b.renderer = a.renderer;
    }

    /// <summary>The reverse lenses (always dark on traffic) in the glass mesh, coloured as their material was.</summary>
    private static void BakeIntoGlass(CarModel model)
    {
        if (model.reverseLamps.Length == 0 || model.chassis == null) return;
        var glass = model.chassis.transform.Find("Glass")?.GetComponent<MeshFilter>();
        if (glass?.sharedMesh == null) return;
        var baked = new List<MeshRenderer>(model.reverseLamps.Length);
        foreach (var l in model.reverseLamps)
            if (l.renderer.GetComponent<MeshFilter>()?.sharedMesh != null && l.renderer.enabled) baked.Add(l.renderer);
        var own = glass.sharedMesh;
        glass.sharedMesh = MeshReuse.Make(own.name, () =>
        {
            var mb = new MeshBuilder();
            mb.Append(own, Color.white);
            foreach (var r in baked)
            {
                mb.Transform = RelativeTo(glass.transform, r.transform);
                mb.Append(r.GetComponent<MeshFilter>()!.sharedMesh!, r.sharedMaterial.color);
            }
            return mb.ToMesh(own.name);
        });
        foreach (var r in baked) r.enabled = false;
    }

    /// <summary>Maps points of <paramref name="part"/>'s frame into <paramref name="frame"/>'s.</summary>
    private static Matrix4x4 RelativeTo(Transform frame, Transform part)
    {
        Matrix4x4.Invert(frame.localToWorldMatrix, out var inv);
        return part.localToWorldMatrix * inv;
    }
}
