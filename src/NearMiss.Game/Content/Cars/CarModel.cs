using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Content.Cars;

/// <summary>
/// A built car model: the visual object tree and where everything sits, for whoever assembles a drivable or traffic
/// car from it. Car frame: origin on the ground between the axles, x right, y up, z forward, metres.
/// Tree: root → "Chassis" (body, trim, glass, lamps) · "Wheel FL/FR/RL/RR" (visual wheels, spun about local x) ·
/// "COM" · "TPS Camera" · "Hood Camera" · "Exhaust L/R".
/// </summary>
public sealed class CarModel
{
    /// <summary>Model name (also the root object's name).</summary>
    public string name = "";
    public GameObject root = null!;
    /// <summary>Body shell object: everything that leans and dents sits under it.</summary>
    public GameObject chassis = null!;
    /// <summary>The painted body; its material <see cref="materialIndex"/> takes the paint colour.</summary>
    public MeshRenderer bodyRenderer = null!;
    public int materialIndex;

    public GameObject wheelFL = null!, wheelFR = null!, wheelRL = null!, wheelRR = null!;
    /// <summary>Tyre radius and width (m).</summary>
    public float wheelRadius, wheelWidth;
    public float wheelbase, track;

    /// <summary>Every lamp, in the order head L/R, brake L/R, reverse L/R, indicators FL/FR/RL/RR, then extras.</summary>
    public List<CarLamp> lamps = new();
    public CarLamp[] headLamps = [];
    public CarLamp[] brakeLamps = [];
    public CarLamp[] reverseLamps = [];
    public CarLamp[] indicatorLamps = [];

    /// <summary>Centre-of-mass marker and its position.</summary>
    public GameObject COM = null!;
    public Vector3 comPosition;
    /// <summary>Third-person camera anchor (behind and above) and bonnet camera anchor (over the hood, eye height).</summary>
    public GameObject tpsCameraAnchor = null!, hoodCameraAnchor = null!;
    public Vector3 tpsCameraPosition, hoodCameraPosition;
    /// <summary>How far the bonnet view looks down (degrees), so the bonnet shows at the bottom of the picture.</summary>
    public float hoodCameraPitch;
    /// <summary>Where the bonnet view's mirror looks back from: just behind the tail, at mid-window height.</summary>
    public Vector3 rearViewPosition;
    /// <summary>The Bomb mode's charge (put the bomb indicator on it: its first light is the blinking one); null on other cars.</summary>
    public GameObject? bomb;
    /// <summary>Exhaust tips (facing −z), empty for electric-looking models.</summary>
    public GameObject[] exhausts = [];

    /// <summary>Overall length (z), width (x), height (y) and the box that holds the body (for a collider).</summary>
    public Vector3 size;
    public Vector3 bodyCenter, bodySize;
    /// <summary>Triangles of all meshes of the model, wheels included.</summary>
    public int triangleCount;

    /// <summary>The visual wheels front-left, front-right, rear-left, rear-right.</summary>
    public GameObject[] Wheels => [wheelFL, wheelFR, wheelRL, wheelRR];
}
