using NearMiss.Platform.Core;
using NearMiss.Platform.Physics;

namespace NearMiss.Game.Vehicle;

/// <summary>Body-shell lean on the chassis object; added by the controller when the car has a chassis.</summary>
public sealed class Chassis : Component
{
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    public float horizontalLean;
    public float verticalLean;
    public Rigidbody? mainRigid;

    protected override void Start()
    {
        var car = GetComponentInParent<CarController>();
        if (car == null) return;
        mainRigid = car.rigid;
        chassisVerticalLean = car.chassisVerticalLean;
        chassisHorizontalLean = car.chassisHorizontalLean;
    }
}
