using System.Numerics;

namespace NearMiss.Game.Vehicle;

/// <summary>The undamaged vertex positions of one deformable mesh (object space, metres).</summary>
public sealed class OriginalMeshVerts
{
    public Vector3[] meshVerts = Array.Empty<Vector3>();
}
