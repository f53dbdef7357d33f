using NearMiss.Platform.Core;
namespace NearMiss.Platform.Rendering;

/// <summary>Holds the mesh an object's <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    /// <summary>The mesh; shared by reference (editing its vertices in place changes every object that uses it).</summary>
    public Mesh? sharedMesh { get; set; }
    /// <summary>Same as <see cref="sharedMesh"/>: copy the mesh yourself before denting a shared one.</summary>
    public Mesh? mesh { get => sharedMesh; set => sharedMesh = value; }
}
