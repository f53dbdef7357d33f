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
        var mb = new MeshBuilder();
        mb.Append(fa.sharedMesh, Color.white);
        mb.Transform = RelativeTo(a.renderer.transform, b.renderer.transform);
        mb.Append(fb.sharedMesh, Color.white);
        fa.sharedMesh = mb.ToMesh(fa.sharedMesh.name);
        b.renderer.enabled = false;
        b.renderer = a.renderer;
    }

    /// <summary>The reverse lenses (always dark on traffic) in the glass mesh, coloured as their material was.</summary>
    private static void BakeIntoGlass(CarModel model)
    {
        if (model.reverseLamps.Length == 0 || model.chassis == null) return;
        var glass = model.chassis.transform.Find("Glass")?.GetComponent<MeshFilter>();
        if (glass?.sharedMesh == null) return;
        var mb = new MeshBuilder();
        mb.Append(glass.sharedMesh, Color.white);
        foreach (var l in model.reverseLamps)
        {
            var f = l.renderer.GetComponent<MeshFilter>();
            if (f?.sharedMesh == null || !l.renderer.enabled) continue;
            mb.Transform = RelativeTo(glass.transform, l.renderer.transform);
            mb.Append(f.sharedMesh, l.renderer.sharedMaterial.color);
            l.renderer.enabled = false;
        }
        glass.sharedMesh = mb.ToMesh(glass.sharedMesh.name);
    }

    /// <summary>Maps points of <paramref name="part"/>'s frame into <paramref name="frame"/>'s.</summary>
    private static Matrix4x4 RelativeTo(Transform frame, Transform part)
    {
        Matrix4x4.Invert(frame.localToWorldMatrix, out var inv);
        return part.localToWorldMatrix * inv;
    }
}
