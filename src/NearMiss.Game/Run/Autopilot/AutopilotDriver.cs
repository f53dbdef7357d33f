using System.Numerics;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform;

namespace NearMiss.Game.Run.Autopilot;

/// <summary>
/// A built-in driver for demos, benchmarks and end-to-end tests. It plays only through the input layer (the
/// steering and throttle axes and the high-beam key), as a player at the keyboard would: it holds a lane, overtakes
/// slower traffic, rides close beside cars it passes to score near misses, flashes the high beams at a car that
/// blocks it, and brakes when boxed in. Its choices come from its own seeded stream, so a run repeats exactly.
/// </summary>
public sealed class AutopilotDriver : Component
{
    public const string ObjectName = "[Autopilot]";

    /// <summary>Cruising speed, km/h.</summary>
    public float cruiseSpeed = 175f;
    /// <summary>Seconds to a car ahead below which the driver looks for another lane.</summary>
    public float lookAheadSeconds = 2.5f;
    /// <summary>Sideways gap (m) kept to a car passed on purpose.</summary>
    public float nearMissGap = 0.55f;
    /// <summary>How often (0–1) the driver goes for a near miss when one is on offer.</summary>
    public float nearMissAppetite = 0.85f;
    public ulong seed = 0x5EEDCA7UL;

    private const float PlayerHalfWidth = 0.95f;
    private const float PlayerHalfLength = 2.3f;
    private const float HighBeamHold = 0.25f;
    private const float HighBeamRest = 2f;

    private Rng _rng = new(1);
    private TX_TrafficPooling? _pool;
    private float[] _lanes = Array.Empty<float>();
    private int _targetLane = -1;
    private float _laneOffset;
    private TX_TrafficCar? _nearMissCar;
    private TX_TrafficCar? _refusedCar;
    private float _decisionTimer;
    private float _beamTimer;
    private bool _beamHeld;
    private bool _driving;
    private float _cruise;

    /// <summary>Creates the driver once for the process (it survives scene loads).</summary>
    public static AutopilotDriver Install()
    {
        var existing = FindObjectOfType<AutopilotDriver>();
        if (existing != null) return existing;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<AutopilotDriver>();
    }

    protected override void Awake()
    {
        _rng = new Rng(seed);
        _cruise = cruiseSpeed;
    }

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        var run = TX_GamePlayHandler.Instance;
        var player = run?.playerHandler;
        var car = player?.carController;
        if (run == null || player == null || car == null || !run.gameStarted || player.gameOver || run.paused)
        {
            if (_driving) Release();
            _targetLane = -1;
            return;
        }
        _driving = true;
        ReadLanes(run);
        Drive(run, player, car, Time.deltaTime);
    }

    private void Release()
    {
        _driving = false;
        var e = Engine.Current;
        if (e == null) return;
        e.Input.SetVirtualAxis("Horizontal", null);
        e.Input.SetVirtualAxis("Vertical", null);
        if (_beamHeld) { e.Input.SetVirtualKey(HighBeamKey, false); _beamHeld = false; }
    }

    private static KeyCode HighBeamKey => VPX_Settings.Instance?.highBeamHeadlightsKB ?? KeyCode.K;

    private void ReadLanes(TX_GamePlayHandler run)
    {
        var pool = TX_TrafficPooling.Instance;
        if (pool == _pool && _lanes.Length > 0) return;
        _pool = pool;
        var lines = pool?.lines;
        if (lines == null || lines.Length == 0)
        {
            _lanes = [-6f, -2f, 2f, 6f];
            return;
        }
        _lanes = new float[lines.Length];
        for (int i = 0; i < lines.Length; i++) _lanes[i] = lines[i] != null ? lines[i].position.X : 0f;
        _targetLane = -1;
    }

    /// <summary>Lanes the driver may use: in two-way traffic only its own side of the road.</summary>
    private bool Usable(int lane, Mode mode) => lane >= 0 && lane < _lanes.Length && (mode != Mode.TwoWay || _lanes[lane] > 0f);

    private void Drive(TX_GamePlayHandler run, TX_PlayerHandler player, VPX_CarControllerV3 car, float dt)
    {
        var input = Engine.Require.Input;
        var mode = run.mode;
        Vector3 p = car.transform.position;
        Vector3 v = car.rigid != null ? car.rigid.velocity : Vector3.Zero;
        float vz = MathF.Max(v.Z, 1f);
        float speed = car.speed;

        if (_targetLane < 0 || _targetLane >= _lanes.Length) _targetLane = NearestUsableLane(p.X, mode);
        _decisionTimer -= dt;

        // what lies ahead along the lane we hold
        float laneX = _lanes[_targetLane];
        Ahead(laneX, p, vz, out float gapHere, out float ttcHere, out float leaderSpeed);
        Ahead(p.X, p, vz, out float gapPath, out float ttcPath, out float pathLeaderSpeed);
        if (ttcPath < ttcHere) { ttcHere = ttcPath; gapHere = gapPath; leaderSpeed = pathLeaderSpeed; }

        bool oncomingHere = mode == Mode.TwoWay && _lanes[_targetLane] <= 0f;
        bool blocked = ttcHere < lookAheadSeconds || (gapHere < 35f && leaderSpeed * 3.6f < _cruise - 10f);
        if ((blocked || oncomingHere) && _decisionTimer <= 0f)
        {
            int best = -1;
            float bestQuality = LaneQuality(_targetLane, gapHere, ttcHere, mode) + 1f;
            for (int d = -1; d <= 1; d += 2)
            {
                int lane = _targetLane + d;
                if (lane < 0 || lane >= _lanes.Length || Beside(_lanes[lane], p)) continue;
                Ahead(_lanes[lane], p, vz, out float gap, out float ttc, out _);
                // the oncoming lanes only for a clear overtake
                if (mode == Mode.TwoWay && _lanes[lane] <= 0f && ttc < 4f) continue;
                float q = LaneQuality(lane, gap, ttc, mode) + _rng.Value() * 0.5f;
                if (q > bestQuality) { best = lane; bestQuality = q; }
            }
            if (best >= 0)
            {
                _targetLane = best;
                _nearMissCar = null;
                _decisionTimer = 0.5f;
                Ahead(_lanes[best], p, vz, out gapHere, out ttcHere, out leaderSpeed);
                blocked = ttcHere < lookAheadSeconds || (gapHere < 35f && leaderSpeed * 3.6f < _cruise - 10f);
            }
        }

        // ride close beside a car in the next lane, but only with our own lane clear
        _laneOffset = blocked ? 0f : NearMissOffset(_targetLane, p, mode);

        // speed: cruise, or close in on a slower leader and settle 15 m behind it
        float desired = _cruise;
        if (gapHere < 120f)
            desired = MathF.Min(desired, leaderSpeed * 3.6f + (gapHere - 15f) * 1.2f);
        float throttle = Mathf.Clamp((desired - speed) / 15f, -1f, 1f);
        input.SetVirtualAxis("Vertical", throttle);

        // steering sets a heading (the car's own correction pulls it back to the road axis), so steer for a
        // sideways speed proportional to the distance off the line
        float targetX = _lanes[_targetLane] + _laneOffset;
        float wantVx = Mathf.Clamp(0.8f * (targetX - p.X), -3.5f, 3.5f);
        float perUnit = MathF.Max(vz * 0.26f, 3f);
        float steer = Mathf.Clamp(wantVx / perUnit + 0.12f * (wantVx - v.X), -1f, 1f);
        input.SetVirtualAxis("Horizontal", steer);

        FlashHighBeams(input, gapHere, speed, dt);
    }

    private void FlashHighBeams(InputState input, float gapAhead, float speed, float dt)
    {
        _beamTimer -= dt;
        if (_beamHeld)
        {
            if (_beamTimer <= HighBeamRest) { input.SetVirtualKey(HighBeamKey, false); _beamHeld = false; }
            return;
        }
        if (_beamTimer > 0f || speed < 80f || gapAhead > 38f || gapAhead < 4f) return;
        input.SetVirtualKey(HighBeamKey, true);
        _beamHeld = true;
        _beamTimer = HighBeamRest + HighBeamHold;
    }

    private int NearestUsableLane(float x, Mode mode)
    {
        int best = -1;
        float bestD = float.MaxValue;
        for (int i = 0; i < _lanes.Length; i++)
        {
            if (!Usable(i, mode)) continue;
            float d = MathF.Abs(_lanes[i] - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        if (best < 0) best = _lanes.Length - 1;
        return best;
    }

    /// <summary>Gap (m) to the first traffic car whose body overlaps a corridor at <paramref name="x"/>, and the time to reach it.</summary>
    private void Ahead(float x, Vector3 p, float vz, out float gap, out float ttc, out float leaderSpeed)
    {
        gap = 1000f; ttc = 1000f; leaderSpeed = 100f;
        var cars = _pool?._trafficCars;
        if (cars == null) return;
        for (int i = 0; i < cars.Count; i++)
        {
            var t = cars[i];
            if (!t.IsAlive || !t.gameObject.activeInHierarchy || t.bodyCollider == null) continue;
            Vector3 c = t.transform.position;
            Vector3 half = t.bodyCollider.size * 0.5f;
            if (MathF.Abs(c.X - x) > half.X + PlayerHalfWidth + 0.35f) continue;
            float g = c.Z - half.Z - (p.Z + PlayerHalfLength);
            if (c.Z + half.Z < p.Z - PlayerHalfLength) continue;
            float tv = t.rigid != null ? t.rigid.velocity.Z : 0f;
            float closing = vz - tv;
            float time = g <= 0f ? 0f : closing > 0.1f ? g / closing : 1000f;
            if (time < ttc || (time == ttc && g < gap)) { ttc = time; gap = MathF.Max(g, 0f); leaderSpeed = MathF.Max(tv, 0f); }
        }
    }

    /// <summary>True when a car occupies lane <paramref name="x"/> near the player (moving there would hit it).</summary>
    private bool Beside(float x, Vector3 p)
    {
        var cars = _pool?._trafficCars;
        if (cars == null) return false;
        for (int i = 0; i < cars.Count; i++)
        {
            var t = cars[i];
            if (!t.IsAlive || !t.gameObject.activeInHierarchy || t.bodyCollider == null) continue;
            Vector3 c = t.transform.position;
            Vector3 half = t.bodyCollider.size * 0.5f;
            if (MathF.Abs(c.X - x) > half.X + PlayerHalfWidth + 0.4f) continue;
            if (c.Z + half.Z > p.Z - PlayerHalfLength - 4f && c.Z - half.Z < p.Z + PlayerHalfLength + 6f) return true;
        }
        return false;
    }

    private float LaneQuality(int lane, float gap, float ttc, Mode mode) =>
        Quality(gap, ttc) - (mode == Mode.TwoWay && _lanes[lane] <= 0f ? 4f : 0f);

    /// <summary>How good a lane looks: time to the car ahead, then room.</summary>
    private static float Quality(float gap, float ttc) => MathF.Min(ttc, 20f) + MathF.Min(gap, 200f) / 25f;

    /// <summary>
    /// Sideways offset from the lane centre that passes a same-direction car of a neighbouring lane with a small gap
    /// (the near-miss ray reaches 2 m from the car's centre); 0 when none is worth it. A car once chosen stays the
    /// target until it is passed.
    /// </summary>
    private float NearMissOffset(int lane, Vector3 p, Mode mode)
    {
        float laneX = _lanes[lane];
        if (_nearMissCar != null && !StillWorthIt(_nearMissCar, laneX, p, mode)) _nearMissCar = null;
        if (_nearMissCar == null)
        {
            var cars = _pool?._trafficCars;
            if (cars == null) return 0f;
            float bestDz = 45f;
            for (int i = 0; i < cars.Count; i++)
            {
                var t = cars[i];
                if (t == _refusedCar || !StillWorthIt(t, laneX, p, mode)) continue;
                float dz = t.transform.position.Z - p.Z;
                if (dz < bestDz) { bestDz = dz; _nearMissCar = t; }
            }
            if (_nearMissCar == null) return 0f;
            // not every chance is taken
            if (_rng.Value() > nearMissAppetite) { _refusedCar = _nearMissCar; _nearMissCar = null; return 0f; }
        }
        var c = _nearMissCar.transform.position;
        float dx = c.X - laneX;
        float keep = _nearMissCar.bodyCollider!.size.X * 0.5f + PlayerHalfWidth + nearMissGap;
        return dx - MathF.Sign(dx) * keep;
    }

    private static bool StillWorthIt(TX_TrafficCar t, float laneX, Vector3 p, Mode mode)
    {
        if (!t.IsAlive || !t.gameObject.activeInHierarchy || t.bodyCollider == null || t.immobilized) return false;
        if (t.changingLines != ChangingLines.Straight) return false;
        Vector3 c = t.transform.position;
        if (mode == Mode.TwoWay && c.X <= 0f) return false; // oncoming: far too fast to shave
        float dx = c.X - laneX;
        if (MathF.Abs(dx) < 2f || MathF.Abs(dx) > 6f) return false; // our own lane, or beyond the next one
        float half = t.bodyCollider.size.Z * 0.5f;
        float dz = c.Z - p.Z;
        if (dz + half < -PlayerHalfLength - 1f || dz > 45f) return false;
        float keep = t.bodyCollider.size.X * 0.5f + PlayerHalfWidth + 0.55f;
        return MathF.Abs(dx) - keep <= 1.9f;
    }
}
