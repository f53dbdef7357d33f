using System.Numerics;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run.Autopilot;

/// <summary>
/// A built-in driver for demos, benchmarks and end-to-end tests. It plays only through the input layer (the
/// steering and throttle axes and the high-beam key), as a player at the keyboard would: it cruises near the car's
/// top speed, picks the lane that lets it keep that speed (in two-way traffic also the oncoming lane beside its own,
/// for a quick overtake with a gap to come back into), shaves cars it passes to score near misses, flashes the high
/// beams at a car that holds it up, and brakes when boxed in. Each frame it predicts every traffic car along a
/// straight line at the speed the car is settling to (a car showing a signal takes up both lanes; one coming up
/// from behind does not slow for the player) and checks the sideways move it is about to make against them. It runs
/// at full throttle up to the speed that still lets it brake behind the car ahead in time, and in two-way traffic
/// closes later on a car with nothing in its way (such a car will not brake suddenly). A touch too soft to end the
/// run is only a last resort, and pinned at a crawl behind a wrecked car it stops, once the place on the centre line
/// where the game then drops its car is clear, so the car goes back on the road ahead. Its choices come from its own
/// seeded stream, so a run repeats exactly.
/// </summary>
public sealed class AutopilotDriver : Component
{
    public const string ObjectName = "[Autopilot]";

    /// <summary>Cruising speed as a share of the car's top speed.</summary>
    public float cruiseShare = 0.97f;
    /// <summary>Sideways gap (m) kept to a car passed on purpose (the near-miss rays reach 2 m from the car's centre).</summary>
    public float nearMissGap = 0.55f;
    /// <summary>How often (0–1) the driver goes for a near miss when one is on offer.</summary>
    public float nearMissAppetite = 1f;
    public ulong seed = 0x5EEDCA7UL;

    // prediction horizon and the least time to a collision the driver accepts on the path it takes, s
    private const float Horizon = 6f;
    private const float SafeTime = 2f;
    // the sideways move the planner assumes: the leading edge may move at up to the fast speed at once, the trailing
    // edge follows the steering loop made slower by the slack factor and started after the delay (steering and input
    // smoothing); m/s, s
    private const float SideFast = 5f;
    private const float SideSlack = 1.25f;
    private const float SideDelay = 0.35f;
    // the steering loop: sideways speed = min(cap, gain × distance to the line), m/s
    private const float SideGain = 1.5f;
    private const float SideCap = 4.5f;
    private const float SideMargin = 0.3f;
    private const float LengthMargin = 1.5f;
    // a car ahead that needs no more than this deceleration (m/s²) is followed, as late as a quick player brakes;
    // harder is a collision course
    private const float FollowBrake = 9f;
    private const float FullBrake = 12f;
    // a car running free (nothing in its way for this many seconds) keeps its speed, so the driver may close on it
    // later, braking nearer the car's own limit (m/s²)
    private const float FreeLook = 3f;
    private const float FreeBrake = 10.5f;
    // relative speed (m/s) below which a touch does not end the run (the crash threshold is 8); with the Bomb a
    // harder knock only costs some health, which is cheaper than dropping below 80 km/h
    private const float SoftImpact = 6.5f;
    private const float BombSoftImpact = 18f;
    private float _softImpact = SoftImpact;
    // a shave is planned for a car reached within this many seconds
    private const float ShaveWindow = 4.5f;
    // how much (km/h of lane score) the own lane beside the centre line is worth in two-way traffic
    private const float CentreBonus = 25f;
    // km/h below the wanted speed at which the throttle is full (and above it the brake): a narrow band keeps the
    // car at full throttle until the last moment, as a player on a key does; with the Bomb, which only has to stay
    // above 80 km/h, a gentle one
    private const float ThrottleBand = 5f;
    private const float BombThrottleBand = 12f;
    private const float HighBeamHold = 0.3f;
    private const float HighBeamRest = 2.5f;
    // seconds at a crawl (under 15 km/h) before the driver stops and lets the game drop its car ahead
    private const float PinnedGiveUp = 3f;
    private float _pinnedTime;
    // seconds the place where the game drops a stopped car must stay clear before the driver stops there
    private const float DropWatch = 3f;

    private struct Track
    {
        public TrafficCar car;
        public float x, z, vz, halfW, halfL;
        // sideways room it may take: its lane and, while signalling, the lane it moves to
        public float left, right;
        public bool oncoming;
        // running free: nothing ahead of it close enough to make it brake soon, so it holds its speed (worked out
        // when first asked in a frame: only the cars followed need it)
        public bool free, freeKnown;
    }

    private struct PathCheck
    {
        public float hardTime;     // first collision that braking to follow cannot avoid
        public bool hardAhead;     // that collision is with something in front
        public bool hardOncoming;  // … with an oncoming car (braking hardly helps)
        public float softTime;     // first touch at a speed that does not end the run
        public float safeSpeed;    // m/s, the speed that follows every car ahead on the path
        public float leaderGap, leaderSpeed;
        public float arrival;      // s until the sideways move is done
    }

    private Rng _rng = new(1);
    private TrafficPooling? _pool;
    private float[] _lanes = Array.Empty<float>();
    private Track[] _tracks = Array.Empty<Track>();
    private int _trackCount;
    private float[] _laneBias = Array.Empty<float>();
    private PathCheck[] _checks = Array.Empty<PathCheck>();
    private float _biasTimer;
    private int _targetLane = -1;
    private TrafficCar? _shaveCar;
    private TrafficCar? _refusedCar;
    private float _beamTimer;
    private float _oncomingTime;
    private bool _beamHeld;
    private bool _boostHeld;
    private bool _driving;
    private CarController? _car;
    private float _halfW = 0.95f, _halfL = 2.3f, _bodyOffsetZ;

    /// <summary>Creates the driver once for the process (it survives scene loads).</summary>
    public static AutopilotDriver Install()
    {
        var existing = FindObjectOfType<AutopilotDriver>();
        if (existing != null) return existing;
        var go = new GameObject(ObjectName);
        DontDestroyOnLoad(go);
        return go.AddComponent<AutopilotDriver>();
    }

    protected override void Awake() => _rng = new Rng(seed);

    protected override void OnDisable() => Release();

    protected override void Update()
    {
        var run = GamePlayHandler.Instance;
        var player = run?.playerHandler;
        var car = player?.carController;
        // lanes and track buffers are read during the countdown, so driving allocates nothing
        if (run != null) { ReadLanes(); EnsureTracks(); }
        if (run == null || player == null || car == null || !run.gameStarted || player.gameOver || run.paused)
        {
            if (_driving) Release();
            _targetLane = -1;
            _shaveCar = null;
            return;
        }
        _driving = true;
        if (car != _car) MeasureCar(car);
        ReadLanes();
        ReadTraffic(car.transform.position.Z, run.mode == Mode.TwoWay);
        Drive(run.mode, car, Time.deltaTime);
    }

    private void Release()
    {
        _driving = false;
        var e = Engine.Current;
        if (e == null) return;
        e.Input.SetVirtualAxis("Horizontal", null);
        e.Input.SetVirtualAxis("Vertical", null);
        if (_beamHeld) { e.Input.SetVirtualKey(HighBeamKey, false); _beamHeld = false; }
        if (_boostHeld) { e.Input.SetVirtualKey(BoostKey, false); _boostHeld = false; }
    }

    // the keys as the player bound them, so a rebound profile is driven the same
    private static KeyCode HighBeamKey => Bound(DriverAction.Horn, KeyCode.K);
    private static KeyCode BoostKey => Bound(DriverAction.Nitrous, KeyCode.F);

    private static KeyCode Bound(DriverAction action, KeyCode fallback)
    {
        var keys = KeyBindings.Current;
        for (int slot = 0; slot < KeyBindings.Slots; slot++)
        {
            var k = keys.Get(action, slot);
            if (k != KeyCode.None && !KeyBindings.IsPadSlot(slot)) return k;
        }
        return fallback;
    }

    private void MeasureCar(CarController car)
    {
        _car = car;
        var box = car.GetComponentInChildren<BoxCollider>();
        if (box == null || box.isTrigger) return;
        _halfW = box.size.X * 0.5f + 0.05f;
        _halfL = box.size.Z * 0.5f + 0.1f;
        _bodyOffsetZ = box.transform.TransformPoint(box.center).Z - car.transform.position.Z;
    }

    private void ReadLanes()
    {
        var pool = TrafficPooling.Instance;
        if (pool == _pool && _lanes.Length > 0) return;
        _pool = pool;
        var lines = pool?.lines;
        if (lines == null || lines.Length == 0) _lanes = [-5.4f, -1.8f, 1.8f, 5.4f];
        else
        {
            _lanes = new float[lines.Length];
            for (int i = 0; i < lines.Length; i++) _lanes[i] = lines[i] != null ? lines[i].position.X : 0f;
        }
        _laneBias = new float[_lanes.Length];
        _checks = new PathCheck[_lanes.Length];
        _targetLane = -1;
    }

    private void EnsureTracks()
    {
        int n = _pool?._trafficCars.Count ?? 0;
        if (_tracks.Length < n) _tracks = new Track[n];
    }

    private void ReadTraffic(float zp, bool twoWay)
    {
        var cars = _pool?._trafficCars;
        int n = cars?.Count ?? 0;
        EnsureTracks();
        _trackCount = 0;
        for (int i = 0; i < n; i++)
        {
            var t = cars![i];
            if (!t.IsAlive || !t.gameObject.activeInHierarchy || t.bodyCollider == null) continue;
            Vector3 c = t.transform.position;
            Vector3 v = t.rigid != null ? t.rigid.velocity : Vector3.Zero;
            Vector3 size = t.bodyCollider.size;
            ref var k = ref _tracks[_trackCount++];
            k.car = t;
            k.x = c.X;
            k.z = c.Z;
            k.halfW = size.X * 0.5f;
            k.halfL = size.Z * 0.5f;
            k.oncoming = v.Z < -0.5f || t.transform.forward.Z < 0f;
            // traffic brakes hard for whatever enters its sensing volume: its target speed is what it will soon do;
            // but it never brakes for the player, so one coming up from behind keeps the faster of the two
            k.vz = k.oncoming ? v.Z : c.Z > zp ? MathF.Min(v.Z, t.desiredSpeed) : MathF.Max(v.Z, t.desiredSpeed);
            k.left = c.X - k.halfW;
            k.right = c.X + k.halfW;
            // the blinking signal shows where it is going (a request in two-way traffic is never carried out)
            int to = t.signalsOn switch
            {
                SignalsOn.Right => t.currentLine + 1,
                SignalsOn.Left => t.currentLine - 1,
                _ => -1,
            };
            if (to >= 0 && to < _lanes.Length)
            {
                k.left = MathF.Min(k.left, _lanes[to] - k.halfW);
                k.right = MathF.Max(k.right, _lanes[to] + k.halfW);
            }
            if (t.immobilized) { k.left -= 0.5f; k.right += 0.5f; }
            // (only in two-way traffic, where no car changes lanes into another's way)
            k.free = twoWay && !k.oncoming && !t.immobilized && t.signalsOn == SignalsOn.Off && t.desiredSpeed >= v.Z - 0.5f;
            k.freeKnown = !k.free;
        }
    }

    /// <summary>
    /// A car brakes hard only for a car that enters its sensing volume (about three of its lengths ahead): one with
    /// no car in its way that soon holds its speed, and is followed by the closing speed alone.
    /// </summary>
    private bool IsFree(int i)
    {
        ref var a = ref _tracks[i];
        if (a.freeKnown) return a.free;
        a.freeKnown = true;
        // its sensing volume reaches about three of its lengths past its nose
        float reach = 6f * a.halfL + 5f;
        for (int j = 0; j < _trackCount; j++)
        {
            ref var b = ref _tracks[j];
            float dz = b.z - a.z;
            if (j == i || dz <= 0f || b.left >= a.right || b.right <= a.left) continue;
            if (dz - a.halfL - b.halfL < reach + FreeLook * MathF.Max(a.vz - b.vz, 0f)) return a.free = false;
        }
        return true;
    }

    private void Drive(Mode mode, CarController car, float dt)
    {
        var input = Engine.Require.Input;
        Vector3 p = car.transform.position;
        Vector3 v = car.rigid != null ? car.rigid.velocity : Vector3.Zero;
        float vp = MathF.Max(v.Z, 0f);
        float speed = car.speed;
        float cruise = MathF.Max(car.maxspeed * cruiseShare, 90f) / 3.6f;
        if (mode == Mode.Bomb) cruise = MathF.Max(cruise, 100f / 3.6f);

        _biasTimer -= dt;
        if (_biasTimer <= 0f)
        {
            _biasTimer = 3f;
            for (int i = 0; i < _laneBias.Length; i++) _laneBias[i] = _rng.Value() * 4f;
        }

        _softImpact = mode == Mode.Bomb ? BombSoftImpact : SoftImpact;
        _oncomingTime = mode == Mode.TwoWay && p.X <= 0f ? _oncomingTime + dt : 0f;
        int here = NearestLane(p.X);
        if (_targetLane < 0 || _targetLane >= _lanes.Length) _targetLane = here;

        // choose the lane that keeps the speed up, among those that can be reached without a collision
        bool midChange = MathF.Abs(p.X - _lanes[_targetLane]) > 0.8f;
        for (int i = 0; i < _lanes.Length; i++) _checks[i] = CheckPath(p.X, _lanes[i], p.Z, vp, null, 0f);
        int best = _targetLane;
        float bestScore = float.MinValue;
        for (int i = 0; i < _lanes.Length; i++)
        {
            float s = LaneScore(i, here, _checks[i], p, vp, cruise, mode);
            if (i == _targetLane) s += midChange ? 25f : 8f;
            if (s > bestScore) { bestScore = s; best = i; }
        }
        PathCheck bestCheck = _checks[best];
        if (best != _targetLane) { _targetLane = best; _shaveCar = null; }
        PathCheck path = bestCheck;

        // within the lane, shave a car of the next lane that is about to be passed
        float targetX = _lanes[_targetLane];
        float shaveX = ShaveOffset(p, vp, mode, path, out var shaveCheck);
        if (_shaveCar != null) { targetX = shaveX; path = shaveCheck; }

        // speed: cruise, follow whatever is ahead on the path, run from what comes from behind
        float desired = MathF.Min(cruise, path.safeSpeed);
        // the armed Bomb loses health below 80 km/h: hold on above it unless a hard crash is coming
        if (mode == Mode.Bomb && !(path.hardTime < SafeTime && path.hardAhead)) desired = MathF.Max(desired, 86f / 3.6f);
        bool danger = path.hardTime < SafeTime;
        float throttle = Mathf.Clamp((desired - vp) * 3.6f / (mode == Mode.Bomb ? BombThrottleBand : ThrottleBand), -1f, 1f);
        // braking hardly helps against an oncoming car and slows the way out: keep the speed and steer
        if (danger && path.hardOncoming) throttle = MathF.Max(throttle, 0f);
        else if (danger && path.hardAhead) throttle = -1f;
        else if (danger) throttle = MathF.Max(throttle, desired > vp + 1f ? 1f : 0.3f);
        // the drop lands on the centre line, where the cars of both lanes beside it reach: give up only when it is clear
        bool giveUp = _pinnedTime > PinnedGiveUp && DropZoneClear(p.Z);
        // never stand still (below 5 km/h the car would be dropped on the centre line): at worst nudge the car ahead
        if (speed < 12f && !giveUp) throttle = MathF.Max(throttle, speed < 8f ? 0.3f : 0f);
        // nose to tail with a stopped car: push on while steering out from behind it
        if (speed < 20f && path.leaderGap < 1.5f) throttle = MathF.Max(throttle, 0.6f);
        else if (speed < 25f && path.leaderGap > 6f) throttle = MathF.Max(throttle, 0.4f);
        // pinned at a crawl (pushing a wrecked car with no room to steer out): stop instead, and the game drops the
        // car back on the road ahead of it
        _pinnedTime = speed < 15f ? _pinnedTime + dt : 0f;
        if (giveUp) throttle = -1f;
        input.SetVirtualAxis("Vertical", throttle);

        // steering sets a heading (the car's own correction pulls it back to the road axis), so steer for a
        // sideways speed proportional to the distance off the line
        float sideCap = SideCapAt(vp);
        float wantVx = Mathf.Clamp(SideGain * (targetX - p.X), -sideCap, sideCap);
        float perUnit = MathF.Max(vp * 0.26f, 3f);
        float steer = Mathf.Clamp(wantVx / perUnit + 0.15f * (wantVx - v.X), -1f, 1f);
        input.SetVirtualAxis("Horizontal", steer);

        Boost(input, car, !danger && path.leaderGap > 150f && desired >= cruise - 0.5f && MathF.Abs(targetX - p.X) < 0.5f);
        FlashHighBeams(input, p, vp, dt);
    }

    private float LaneScore(int lane, int here, in PathCheck check, Vector3 p, float vp, float cruise, Mode mode)
    {
        bool oncomingLane = mode == Mode.TwoWay && _lanes[lane] <= 0f;
        bool farLane = oncomingLane && lane + 1 < _lanes.Length && _lanes[lane + 1] <= 0f;
        // an oncoming lane is entered only with room to overtake in it and come back; the far one is a last resort
        // (oncoming cars appear about 100 m ahead, so even an empty oncoming lane may fill within a second and a half)
        float need = SafeTime;
        if (oncomingLane) need = lane == here ? SafeTime + 1f : Horizon;
        if (farLane || check.hardTime < need)
            return -1000f + 100f * MathF.Min(check.hardTime, 9f) - (oncomingLane ? 50f : 0f) - (farLane ? 150f : 0f);
        // going over only for a quick overtake with a gap to come back into, and back as soon as that gap closes
        if (oncomingLane && !CanComeBack(lane, p, vp, lane == here ? 0f : check.arrival)) return -150f;

        float reach = cruise;
        if (check.leaderGap < 1000f)
        {
            float closing = MathF.Max(vp - check.leaderSpeed, 0.5f);
            float timeTo = check.leaderGap / closing;
            reach = check.leaderSpeed + (cruise - check.leaderSpeed) * Mathf.Clamp01((timeTo - 1f) / 6f);
        }
        float score = MathF.Min(reach, check.safeSpeed + 3f) * 3.6f;
        if (check.softTime < SafeTime) score -= 80f;
        if (oncomingLane) score -= 10f * _oncomingTime;
        score -= MathF.Abs(lane - here) * 3f;
        if (oncomingLane) score -= 12f;
        // beside the centre line every oncoming car is a near miss on offer
        else if (mode == Mode.TwoWay && lane > 0 && _lanes[lane - 1] <= 0f) score += CentreBonus;
        score += _laneBias.Length > lane ? _laneBias[lane] : 0f;
        return score;
    }

    /// <summary>True when the own lane next to oncoming lane <paramref name="lane"/> has room to come back into, soon after arriving there.</summary>
    private bool CanComeBack(int lane, Vector3 p, float vp, float arrival)
    {
        int back = lane + 1;
        if (back >= _lanes.Length) return false;
        for (float t = arrival; t <= arrival + 1.6f; t += 0.75f)
        {
            var c = CheckPath(_lanes[lane], _lanes[back], p.Z, vp, null, 0f, t);
            if (c.hardTime < SafeTime || c.softTime < 1f) return false;
        }
        return true;
    }

    private int NearestLane(float x)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < _lanes.Length; i++)
        {
            float d = MathF.Abs(_lanes[i] - x);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }

    /// <summary>
    /// Checks a sideways move from <paramref name="x0"/> to <paramref name="x1"/> at constant speed against every
    /// predicted car: the first collision that following cannot avoid, and the speed that follows the rest.
    /// <paramref name="shave"/> is a car passed on purpose, given a sideways margin of <paramref name="shaveMargin"/>.
    /// </summary>
    private PathCheck CheckPath(float x0, float x1, float zp, float vp, TrafficCar? shave, float shaveMargin, float t0 = 0f)
    {
        var r = new PathCheck { hardTime = float.MaxValue, softTime = float.MaxValue, safeSpeed = float.MaxValue, leaderGap = 1000f, leaderSpeed = 0f };
        float d = x1 - x0;
        float flip = d < 0f ? -1f : 1f;
        float dist = MathF.Abs(d);
        float cap = SideCapAt(vp);
        r.arrival = dist < 0.05f ? 0f : TrailTime(dist - 0.3f, dist, cap);
        float firstLeader = float.MaxValue;
        for (int i = 0; i < _trackCount; i++)
        {
            ref var k = ref _tracks[i];
            float m = k.car == shave ? shaveMargin : SideMargin;
            // in the mirrored frame the move goes towards +x
            float a = (flip > 0f ? k.left : -k.right) - m;
            float b = (flip > 0f ? k.right : -k.left) + m;
            float c = flip * x0;
            // leading edge c + halfW + min(fast·t, dist) enters the car's side after tIn;
            // trailing edge c − halfW + min(slow·(t − delay), dist) leaves it after tOut
            float tIn = FirstTime(c + _halfW, SideFast, 0f, dist, a);
            float trail = c - _halfW;
            float tOut = trail >= b ? 0f : trail + dist < b ? float.MaxValue : TrailTime(b - trail, dist, cap);
            if (tIn >= tOut) continue;

            float dv = k.vz - vp;
            float dz = k.z - (zp + _bodyOffsetZ) + dv * t0;
            float len = k.halfL + _halfL + LengthMargin;
            float zIn, zOut;
            if (MathF.Abs(dv) < 1e-3f)
            {
                if (MathF.Abs(dz) >= len) continue;
                zIn = 0f; zOut = float.MaxValue;
            }
            else
            {
                float t1 = (-len - dz) / dv, t2 = (len - dz) / dv;
                zIn = MathF.Min(t1, t2); zOut = MathF.Max(t1, t2);
            }
            float start = MathF.Max(MathF.Max(tIn, zIn), 0f);
            float end = MathF.Min(tOut, zOut);
            if (start >= end) continue;

            bool ahead = dz > 0f;
            if (ahead && !k.oncoming)
            {
                // a car we would catch while beside it: follow it if braking in time allows, however far it is
                float gap = dz - k.halfL - _halfL;
                float lead = MathF.Max(k.vz, 0f);
                float room = gap - (5f + 0.5f * lead);
                float closing = vp - lead;
                float need = closing <= 0f ? 0f : closing * closing / (2f * MathF.Max(room, 0.01f));
                // followed comfortably, or (as a way out) with full braking
                bool followable = room > 0.5f && need <= FollowBrake;
                bool brakeable = !followable && room > 0.5f && need <= FullBrake;
                if (followable || brakeable)
                {
                    // (whether it runs free matters only when it would hold us to less than another car does)
                    float slow = MathF.Sqrt(lead * lead + 2f * (FollowBrake - 1f) * room);
                    float safe = !followable ? lead
                        : slow < r.safeSpeed && IsFree(i) ? MathF.Sqrt(lead * lead + 2f * FreeBrake * room)
                        : slow;
                    if (safe < r.safeSpeed) r.safeSpeed = safe;
                    if (start < firstLeader) { firstLeader = start; r.leaderGap = gap; r.leaderSpeed = lead; }
                    continue;
                }
                // too close to follow: it holds us to its speed only while we stay behind it
                if (tOut == float.MaxValue)
                {
                    if (gap < r.leaderGap) { r.leaderGap = MathF.Max(gap, 0f); r.leaderSpeed = lead; }
                    r.safeSpeed = MathF.Min(r.safeSpeed, lead);
                }
            }
            if (start >= Horizon) continue;
            // a touch at a low relative speed only costs the combo; swerving into a car's side adds the sideways speed
            float impact = tIn > zIn ? MathF.Sqrt(dv * dv + 9f) : MathF.Abs(dv);
            if (impact < _softImpact)
            {
                if (start < r.softTime) r.softTime = start;
                continue;
            }
            if (start < r.hardTime) { r.hardTime = start; r.hardAhead = ahead; r.hardOncoming = k.oncoming; }
        }
        return r;
    }

    /// <summary>True when no car will be where the game drops a stopped car (10 m ahead on the centre line, at 10 m/s) within the next seconds.</summary>
    private bool DropZoneClear(float zp)
    {
        float z = zp + 10f + _bodyOffsetZ;
        for (int i = 0; i < _trackCount; i++)
        {
            ref var k = ref _tracks[i];
            if (k.right < -_halfW - SideMargin || k.left > _halfW + SideMargin) continue;
            float len = k.halfL + _halfL + LengthMargin;
            float d0 = k.z - z, d1 = d0 + (k.vz - 10f) * DropWatch;
            if (MathF.Min(d0, d1) < len && MathF.Max(d0, d1) > -len) return false;
        }
        return true;
    }

    /// <summary>Sideways speed the steering can reach at forward speed <paramref name="vp"/> (m/s): its heading is limited.</summary>
    private static float SideCapAt(float vp) => MathF.Min(SideCap, MathF.Max(vp * 0.22f, 1f));

    /// <summary>
    /// Time (s) the trailing edge needs to cover <paramref name="s"/> of a sideways move of <paramref name="dist"/>,
    /// for the steering loop made slower by the slack factor and started late by the delay.
    /// </summary>
    private static float TrailTime(float s, float dist, float cap)
    {
        float gain = SideGain / SideSlack;
        cap /= SideSlack;
        float knee = cap / gain;
        float e0 = dist, e1 = MathF.Max(dist - s, 0.05f);
        float t = SideDelay;
        if (e0 > knee) t += (e0 - MathF.Max(e1, knee)) / cap;
        if (e1 < knee) t += MathF.Log(MathF.Min(e0, knee) / e1) / gain;
        return t;
    }

    /// <summary>First t ≥ 0 at which c + min(rate·max(t − delay, 0), dist) reaches y (∞ if never).</summary>
    private static float FirstTime(float c, float rate, float delay, float dist, float y)
    {
        if (c >= y) return 0f;
        if (c + dist < y) return float.MaxValue;
        return delay + (y - c) / rate;
    }

    /// <summary>
    /// The sideways position that passes a car of a neighbouring lane with a small gap, while the lane itself stays
    /// safe; the lane centre when no such pass is on offer. A car once chosen stays the target until it is passed.
    /// </summary>
    private float ShaveOffset(Vector3 p, float vp, Mode mode, in PathCheck lanePath, out PathCheck check)
    {
        check = lanePath;
        float laneX = _lanes[_targetLane];
        // in the oncoming lanes the job is to get back, not to shave
        if (lanePath.hardTime < SafeTime || (mode == Mode.TwoWay && laneX <= 0f)) { _shaveCar = null; return laneX; }
        int chosen = -1;
        if (_shaveCar != null)
        {
            for (int i = 0; i < _trackCount; i++) if (_tracks[i].car == _shaveCar) { chosen = i; break; }
            if (chosen < 0 || !WorthShaving(_tracks[chosen], laneX, p.Z, vp)) { _shaveCar = null; chosen = -1; }
        }
        if (chosen < 0)
        {
            float soonest = ShaveWindow;
            for (int i = 0; i < _trackCount; i++)
            {
                ref var k = ref _tracks[i];
                if (k.car == _refusedCar || !WorthShaving(k, laneX, p.Z, vp)) continue;
                float reachIn = (k.z - k.halfL - p.Z - _halfL) / MathF.Max(vp - k.vz, 0.1f);
                if (reachIn < soonest) { soonest = reachIn; chosen = i; }
            }
            if (chosen < 0) return laneX;
            if (_rng.Value() > nearMissAppetite) { _refusedCar = _tracks[chosen].car; return laneX; }
            _shaveCar = _tracks[chosen].car;
        }
        ref var t = ref _tracks[chosen];
        float side = MathF.Sign(t.x - laneX);
        float x = t.x - side * (t.halfW + _halfW + nearMissGap);
        x = Mathf.Clamp(x, laneX - 1.5f, laneX + 1.5f);
        var c = CheckPath(p.X, x, p.Z, vp, _shaveCar, nearMissGap - 0.3f);
        // shaving must not cost speed or safety
        if (c.hardTime < SafeTime || c.softTime < SafeTime || c.safeSpeed < MathF.Min(lanePath.safeSpeed, vp) - 1f) { _shaveCar = null; return laneX; }
        check = c;
        return x;
    }

    private bool WorthShaving(in Track k, float laneX, float zp, float vp)
    {
        if (k.car.immobilized || k.car.signalsOn != SignalsOn.Off) return false;
        float dx = MathF.Abs(k.x - laneX);
        if (dx < 2.5f || dx > 4.6f) return false; // our own lane, or beyond the next one
        float closing = vp - k.vz;
        if (closing < 4f) return false; // passing too slowly to be worth the risk
        float dz = k.z - zp;
        float len = k.halfL + _halfL;
        // still to be passed, and reached within three seconds
        return dz > -len && dz - len < closing * ShaveWindow;
    }

    private void Boost(InputState input, CarController car, bool clear)
    {
        bool want = clear && car.useNOS && car.NoS > 30f;
        if (want == _boostHeld) return;
        input.SetVirtualKey(BoostKey, want);
        _boostHeld = want;
    }

    /// <summary>Flashes the high beams at a slower car close ahead in the driver's own lane (it may then move over).</summary>
    private void FlashHighBeams(InputState input, Vector3 p, float vp, float dt)
    {
        _beamTimer -= dt;
        if (_beamHeld)
        {
            if (_beamTimer <= HighBeamRest) { input.SetVirtualKey(HighBeamKey, false); _beamHeld = false; }
            return;
        }
        if (_beamTimer > 0f || vp < 20f) return;
        for (int i = 0; i < _trackCount; i++)
        {
            ref var k = ref _tracks[i];
            if (k.oncoming || MathF.Abs(k.x - p.X) > k.halfW) continue;
            float gap = k.z - k.halfL - p.Z - _halfL;
            if (gap < 5f || gap > 35f || vp - k.vz < 3f) continue;
            input.SetVirtualKey(HighBeamKey, true);
            _beamHeld = true;
            _beamTimer = HighBeamRest + HighBeamHold;
            return;
        }
    }
}
