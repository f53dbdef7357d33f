using System.Numerics;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Run;

/// <summary>An invisible road-side trigger that pushes the player's car back towards the road and kills its slide.</summary>
public class BarrierCollisionProtector : Component
{
    /// <summary>Sideways acceleration of the push, m/s².</summary>
    public const float Push = 100f;

    public CollisionSide collisionSide;
    public Rigidbody? playerRigid;

    /// <summary>
    /// Puts a protector trigger along both edges of a road piece, the piece's full length: each spans
    /// <paramref name="width"/> metres inward from x = ±<paramref name="edgeX"/>.
    /// </summary>
    public static void AddTo(Transform piece, float edgeX, float length, float width = 1.2f)
    {
        for (int side = -1; side <= 1; side += 2)
        {
            var go = new GameObject(side < 0 ? "Edge Protector L" : "Edge Protector R") { layer = GameLayers.Barrier };
            go.transform.SetParent(piece, false);
            go.transform.localPosition = new Vector3(side * (edgeX - width * 0.5f), 0f, 0f);
            go.AddComponent(new BoxCollider { isTrigger = true, center = new Vector3(0f, 1.5f, length * 0.5f), size = new Vector3(width, 3f, length) });
            go.AddComponent(new BarrierCollisionProtector { collisionSide = side < 0 ? CollisionSide.Left : CollisionSide.Right });
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (!IsPlayer(other)) return;
        playerRigid ??= other.attachedRigidbody;
        var body = playerRigid;
        if (body == null || body.isKinematic) return;
        body.AddRelativeForce(new Vector3(collisionSide == CollisionSide.Left ? Push : -Push, 0f, 0f), ForceMode.Acceleration);
        var v = body.velocity;
        body.velocity = new Vector3(0f, v.Y, v.Z);
        var w = body.angularVelocity;
        body.angularVelocity = new Vector3(w.X, 0f, 0f);
    }

    // the car's colliders sit on child objects; the body carries the player handler
    private static bool IsPlayer(Collider other)
    {
        if (other.CompareTag("Player")) return true;
        var body = other.attachedRigidbody;
        return body != null && (body.CompareTag("Player") || body.GetComponent<PlayerHandler>() != null);
    }
}
