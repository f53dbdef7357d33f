using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Run;

/// <summary>Keeps a car's shadow flat on the road: every frame a fixed pitch with the parent's heading and no roll.</summary>
[PictureOnly]
public sealed class ShadowRotConst : Component
{
    public Transform? root;
    /// <summary>Degrees about the right axis (a quad facing back needs 90 to lie flat; a flat mesh 0).</summary>
    public float pitch = 90f;

    protected override void Start() => root = transform.parent;

    protected override void LateUpdate()
    {
        // only the picture
        if (root == null || Application.isFastForwarding) return;
        transform.rotation = Quaternion.Euler(pitch, root.eulerAngles.Y, 0f);
    }
}
