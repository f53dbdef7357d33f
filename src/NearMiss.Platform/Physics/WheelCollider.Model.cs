using System.Numerics;

namespace NearMiss.Platform;

public sealed partial class WheelCollider
{
    internal Rigidbody? _body;
    internal float _omega, _spinAngle, _travelFromMount;
    internal bool _grounded;
    internal WheelHit _hit;
    internal float _substepThreshold = 10f;
    internal int _stepsBelow = 5, _stepsAbove = 5;
}
