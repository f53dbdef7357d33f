using System.Collections;
using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Leans the body shell with the car's motion; added by the controller when the car has a chassis. Either the shell
/// rides on a springy joint as a light body of its own (the settings' joint template), or, with the joint switched
/// off, its lean is computed from the car's turn rates each physics step (at most 3° each way).
/// </summary>
public sealed class Chassis : Component
{
    public const string CollidersName = "Colliders";
    /// <summary>Largest computed lean, degrees.</summary>
    public const float MaxLean = 3f;

    public VehicleSettings? VPXSettingsInstance;
    public VehicleSettings VPXSettings => VPXSettingsInstance ??= VehicleSettings.Instance ?? new VehicleSettings();

    public Rigidbody? mainRigid;
    public float chassisVerticalLean = 4f;
    public float chassisHorizontalLean = 4f;
    /// <summary>Current roll and pitch of the computed lean, degrees.</summary>
    public float horizontalLean;
    public float verticalLean;

    /// <summary>The joint object the shell hangs from (joint mode only).</summary>
    public GameObject? jointObject;

    private CarController? _car;
    private bool _built;

    protected override void Awake()
    {
        _car = GetComponentInParent<CarController>();
        if (_car == null) return;
        mainRigid = _car.rigid ?? _car.GetComponent<Rigidbody>();
        chassisVerticalLean = _car.chassisVerticalLean;
        chassisHorizontalLean = _car.chassisHorizontalLean;
        VPXSettingsInstance = _car.VPXSettings;
        if (!VPXSettings.dontUseChassisJoint) BuildJoint();
    }

    /// <summary>
    /// Moves the shell onto the joint: its colliders stay with the car (copied under "Colliders"), the joint body is
    /// made from the settings' template at the car's origin and tied to the car's body.
    /// </summary>
    private void BuildJoint()
    {
        var template = VPXSettings.chassisJoint;
        if (_car == null || mainRigid == null || template == null || _built) return;
        _built = true;
        var carT = _car.transform;

        var holder = carT.Find(CollidersName) ?? NewChild(carT, CollidersName);
        var inside = GetComponentsInChildren<Collider>(false);
        foreach (var c in inside)
        {
            if (!c.enabled) continue;
            var copy = new GameObject(c.gameObject.name);
            copy.transform.SetParent(holder, false);
            copy.transform.SetPositionAndRotation(c.transform.position, c.transform.rotation);
            copy.transform.localScale = c.transform.lossyScale;
            CopyCollider(c, copy);
        }

        var joint = Instantiate(template, mainRigid.transform);
        joint.transform.localPosition = Vector3.Zero;
        joint.transform.localRotation = Quaternion.Identity;
        jointObject = joint;
        // the shell's weight sits above the car's: set before the joint ties the two, whose anchors follow the bodies' centres
        var body = joint.GetComponent<Rigidbody>();
        if (body != null) body.centerOfMass = mainRigid.centerOfMass + new Vector3(0f, 1f, 0f);
        var j = joint.GetComponent<Joint>();
        if (j != null)
        {
            j.autoConfigureConnectedAnchor = false;
            j.connectedBody = mainRigid;
        }
        transform.SetParent(joint.transform, true);
        foreach (var c in inside) Destroy(c);
    }

    private static Transform NewChild(Transform parent, string childName)
    {
        var go = new GameObject(childName);
        go.transform.SetParent(parent, false);
        return go.transform;
    }

    private static void CopyCollider(Collider c, GameObject to)
    {
        switch (c)
        {
            case BoxCollider b: to.AddComponent(new BoxCollider { center = b.center, size = b.size, isTrigger = b.isTrigger }); break;
            case SphereCollider s: to.AddComponent(new SphereCollider { center = s.center, radius = s.radius, isTrigger = s.isTrigger }); break;
            case CapsuleCollider k: to.AddComponent(new CapsuleCollider { center = k.center, radius = k.radius, height = k.height, direction = k.direction, isTrigger = k.isTrigger }); break;
        }
    }

    protected override void OnEnable()
    {
        if (!VPXSettings.dontUseChassisJoint) StartRoutine(ReEnable());
    }

    // after a re-enable the joint body's interpolation restarts from where it is now, not where it was
    private IEnumerator ReEnable()
    {
        while (transform.parent == null || transform.parent.GetComponent<Joint>() == null) yield return null;
        var body = transform.parent.GetComponent<Rigidbody>();
        if (body == null) yield break;
        body.interpolation = RigidbodyInterpolation.None;
        yield return new WaitForFixedUpdate();
        body.interpolation = RigidbodyInterpolation.Interpolate;
    }

    protected override void FixedUpdate()
    {
        if (!VPXSettings.dontUseChassisJoint || mainRigid == null) return;
        float step = Time.fixedDeltaTime;
        var car = mainRigid.transform;
        Vector3 w = mainRigid.angularVelocity;
        Vector3 wl = car.InverseTransformDirection(w);
        float s = car.InverseTransformDirection(mainRigid.velocity).Z < 0f ? -1f : 1f;
        verticalLean = Mathf.Clamp(Mathf.Lerp(verticalLean, w.X * chassisVerticalLean, step * 3f), -MaxLean, MaxLean);
        horizontalLean = Mathf.Clamp(Mathf.Lerp(horizontalLean, wl.Y * s * chassisHorizontalLean, step * 3f), -MaxLean, MaxLean);
        if (!float.IsFinite(verticalLean) || !float.IsFinite(horizontalLean)) return;
        if (Mathf.Approximately(verticalLean, 0f) || Mathf.Approximately(horizontalLean, 0f)) return;
        transform.localRotation = Quaternion.Euler(verticalLean, transform.localRotation.Y + w.Z, horizontalLean);
    }
}
