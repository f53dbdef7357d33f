using System.Numerics;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run;

/// <summary>
/// The scene's fixed pool of traffic cars, kept in a window around the camera: a car more than 15 m behind it or
/// 325 m ahead is moved to a random lane 100–300 m ahead. Nothing is created or destroyed after the pool is built.
/// </summary>
public sealed class TrafficPooling : Component
{
    public Transform? reference;
    /// <summary>The lanes, leftmost first; only each point's x is used.</summary>
    public Transform[] lines = Array.Empty<Transform>();
    public TrafficCars[] trafficCars = Array.Empty<TrafficCars>();
    public readonly List<TrafficCar> _trafficCars = new();

    private static TrafficPooling? s_instance;

    public static TrafficPooling? Instance
    {
        get
        {
            if (s_instance == null || !s_instance.IsAlive) s_instance = FindObjectOfType<TrafficPooling>();
            return s_instance;
        }
    }

    /// <summary>Traffic moves only while the run controller lets the player drive.</summary>
    public bool animateNow
    {
        get
        {
            var run = GamePlayHandler.Instance;
            return run != null && run.gameStarted;
        }
    }

    protected override void Awake() => s_instance = this;

    protected override void OnDestroy() { if (s_instance == this) s_instance = null; }

    protected override void Start()
    {
        reference = Camera.main?.transform;
        CreateTraffic();
    }

    /// <summary>Builds the pool: two copies of each template in the campaign and endless runs, one otherwise, none in a try.</summary>
    public void CreateTraffic()
    {
        var gm = GameManager.m_sInstnace;
        PlayMode playMode = gm != null ? gm.playMode : 0;
        if (playMode == PlayMode.TRY) return;
        int copies = playMode == PlayMode.CAMPAIGN || playMode == PlayMode.ENDLESS ? 2 : 1;
        for (int t = 0; t < trafficCars.Length; t++)
        {
            var template = trafficCars[t]?.trafficCar;
            if (template == null) continue;
            for (int i = 0; i < copies; i++)
            {
                var go = Instantiate(template);
                var car = go.GetComponent<TrafficCar>();
                if (car == null)
                {
                    Log.Warning($"traffic template {template.Name} has no TrafficCar");
                    Destroy(go);
                    continue;
                }
                _trafficCars.Add(car);
                // the pool and the player's handler message the cars during play
                go.PrepareMessage("OnReAligned");
                go.PrepareMessage("ChangeLines");
            }
        }
        // the whole pool exists at once for a moment, so the physics and render lists reach their full size while
        // loading instead of growing when the most cars yet are on the road
        for (int i = 0; i < _trafficCars.Count; i++) _trafficCars[i].gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!animateNow) return;
        // once the run has ended the window stays where it is: the camera's look at the wreck (shaken by the
        // cosmetic stream) must not move the traffic, so a replay's traffic stays the recording's to the last frame
        if (GamePlayHandler.Instance?.playerHandler is { gameOver: true }) return;
        AnimateTraffic();
    }

    private void AnimateTraffic()
    {
        if (reference == null || !reference.IsAlive) reference = Camera.main?.transform;
        if (reference == null) return;
        float refZ = reference.position.Z;
        var cars = _trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.IsAlive) continue;
            float z = car.transform.position.Z;
            if (z < refZ - 15f || z > refZ + 325f) ReAlignTraffic(car);
        }
    }

    /// <summary>
    /// Sends every active car between <paramref name="behind"/> m behind and <paramref name="ahead"/> m ahead of
    /// <paramref name="z"/> (world, m) to a random lane ahead of the camera, as the window does with a car it leaves.
    /// </summary>
    public void ClearAround(float z, float behind, float ahead)
    {
        var cars = _trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var car = cars[i];
            if (!car.IsAlive || !car.gameObject.activeInHierarchy) continue;
            float dz = car.transform.position.Z - z;
            if (dz >= -behind && dz <= ahead) ReAlignTraffic(car);
        }
    }

    /// <summary>Puts a car on a random lane ahead of the camera; hides it again if it would overlap another car.</summary>
    public void ReAlignTraffic(TrafficCar realignableObject)
    {
        if (lines.Length == 0 || reference == null) return;
        var go = realignableObject.gameObject;
        if (!go.activeSelf) go.SetActive(true);

        int line = Rng.Gameplay.Range(0, lines.Length);
        realignableObject.currentLine = line;
        float x = lines[line] != null ? lines[line].position.X : 0f;
        float y = realignableObject.transform.position.Y;
        float z = reference.position.Z + Rng.Gameplay.Range(100, 300);
        var run = GamePlayHandler.Instance;
        bool oncoming = run != null && run.mode == Mode.TwoWay && x <= 0f;
        var rotation = oncoming ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : Quaternion.Identity;
        realignableObject.PlaceAt(new Vector3(x, y, z), rotation);

        realignableObject.SendMessage("OnReAligned");

        var volume = realignableObject.triggerCollider;
        if (volume == null) return;
        if (CheckIfClipping(realignableObject, volume.bounds)) go.SetActive(false);
    }

    /// <summary>
    /// True when the car's sensing volume overlaps the volume of another active pooled car: the point of the other
    /// volume closest to this volume's centre lies inside this volume (world-aligned bounds).
    /// </summary>
    public bool CheckIfClipping(TrafficCar? self, Bounds trafficCarBound)
    {
        var cars = _trafficCars;
        for (int i = 0; i < cars.Count; i++)
        {
            var other = cars[i];
            if (other == self || !other.IsAlive || !other.gameObject.activeInHierarchy) continue;
            var ov = other.triggerCollider;
            if (ov == null) continue;
            Vector3 p = ov.bounds.ClosestPoint(trafficCarBound.center);
            if (trafficCarBound.Contains(p)) return true;
        }
        return false;
    }
}
