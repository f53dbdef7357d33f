using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content;

/// <summary>Small helpers that turn built meshes into scene objects.</summary>
public static class ContentObjects
{
    /// <summary>A new object under <paramref name="parent"/> (or at the root), at the parent's origin.</summary>
    public static GameObject New(string name, Transform? parent)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        return go;
    }

    /// <summary>A child object at a local position carrying a mesh drawn with one material.</summary>
    public static MeshRenderer AddMesh(Transform? parent, string name, Mesh mesh, Material material, Vector3 localPosition = default)
    {
        var go = New(name, parent);
        go.transform.localPosition = localPosition;
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>Adds a mesh and renderer to an existing object.</summary>
    public static MeshRenderer AttachMesh(GameObject go, Mesh mesh, Material material)
    {
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.sharedMaterial = material;
        return r;
    }

    /// <summary>An empty child object (anchors, groups).</summary>
    public static GameObject Child(Transform? parent, string name, Vector3 localPosition = default)
    {
        var go = New(name, parent);
        go.transform.localPosition = localPosition;
        return go;
    }
}
