using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game.Run;

/// <summary>An invisible road-side trigger that pushes the player's car back towards the road and kills its slide.</summary>
public class TX_BarrierCollisionProtector : Component
{
    /// <summary>Sideways acceleration of the push, m/s².</summary>
    public const float Push = 100f;

    public CollisionSide collisionSide;
    public Rigidbody? playerRigid;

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
        return body != null && (body.CompareTag("Player") || body.GetComponent<TX_PlayerHandler>() != null);
    }
}
