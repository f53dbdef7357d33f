using System.Collections;
using System.Numerics;
using NearMiss.Platform;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// The drive model on every drivable car: inputs to wheel torque, brakes and steering, plus the engine, gearbox
/// and the highway rules (minimum speed, heading correction, road-edge limit). Speeds are km/h unless noted.
/// </summary>
public partial class VPX_CarControllerV3 : Component
{
    /// <summary>Raised when a controller is enabled and again on its first active frame.</summary>
    public delegate void onVPXPlayerSpawned(VPX_CarControllerV3 controller);
    public static event onVPXPlayerSpawned? OnVPXPlayerSpawned;

    /// <summary>Marker whose position becomes the body's centre of mass each physics step.</summary>
    public Transform? COM;

    public bool canControl = true;
    public bool engineRunning;
    public float fuelInput;
    /// <summary>Road speed, km/h.</summary>
    public float speed;

    public bool lowBeamHeadLightsOn;
    public bool highBeamHeadLightsOn;

    public float resetTime;

    protected override void OnEnable()
    {
        OnVPXPlayerSpawned?.Invoke(this);
    }

    /// <summary>Starts the engine after a one-second crank.</summary>
    public void StartEngine() => StartRoutine(StartEngineDelayed());

    private IEnumerator StartEngineDelayed()
    {
        engineRunning = false;
        yield return new WaitForSeconds(1f);
        engineRunning = true;
        fuelInput = 1f;
        yield return new WaitForSeconds(1f);
    }

    public void KillEngine()
    {
        fuelInput = 0f;
        engineRunning = false;
    }

    public void KillOrStartEngine()
    {
        if (engineRunning) KillEngine();
        else StartEngine();
    }

    /// <summary>Puts a crashed car back upright, 3 m higher. Control and engine are the caller's to restore.</summary>
    public void Revive()
    {
        transform.rotation = Quaternion.Euler(0f, transform.eulerAngles.Y, 0f);
        transform.position += new Vector3(0f, 3f, 0f);
        resetTime = 0f;
    }
}
