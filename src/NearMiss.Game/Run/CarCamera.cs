using System.Numerics;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Audio;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Physics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;

namespace NearMiss.Game.Run;

/// <summary>
/// The run's main camera: a high view over the centre line, a third-person view and a bonnet view of the player's
/// car, a speed-dependent smooth follow, field-of-view easing and the scene's audio listener beside the car. When the
/// run ends it swings round to look at the wreck from the side it was hit on, with a short shake after a crash or the
/// bomb. The traffic pool and the road recycler use its position as their reference.
/// </summary>
public class CarCamera : Component
{
    /// <summary>Seconds of the opening dolly before the camera starts following.</summary>
    public const float IntroSeconds = 1.5f;

    public CameraMode cameraMode = CameraMode.Top;
    public GameObject? audioListener;
    public int cameraSwitchCount = 1;
    public HoodCamera? hoodCam;
    public TPSCamera? tpsCam;
    public float targetFieldOfView = 50f;
    public float topFOV = 48f;
    public float tpsFOV = 55f;
    public float fpsFOV = 65f;
    public Transform? playerCar;
    public Rigidbody? playerRigid;
    public bool gameover;
    public Camera? cam;
    public Vector3 targetPosition = new(0f, 0f, 50f);
    public Vector3 pastFollowerPosition;
    public Vector3 pastTargetPosition;
    public float distance = 8f;
    public float height = 8.5f;
    public float rotation = 30f;
    public float currentT;
    public float oldT;
    /// <summary>Smoothed speed of the car, km/h.</summary>
    public float speed;
    /// <summary>Authored shake scale (the wreck's shake is <see cref="crashShake"/>).</summary>
    public float maxShakeAmount = 0.00025f;
    public GameObject? mirrors;

    /// <summary>Seconds of real time the camera takes to swing round to the wreck.</summary>
    public const float WreckSwingSeconds = 0.6f;
    /// <summary>Seconds the shake of a crash takes to die away.</summary>
    public const float ShakeSeconds = 0.7f;
    /// <summary>Shake at the moment of a crash or the bomb going off (m; a tenth of it in degrees per metre of sway).</summary>
    public float crashShake = 0.22f;
    /// <summary>Where the wreck view looks from, in the car's frame: beside the corner that was hit, above the roof.</summary>
    public Vector3 wreckOffset = new(4.2f, 2.1f, 4.8f);

    /// <summary>Near clip plane of the bonnet view: the eye sits a hand's width above the bonnet.</summary>
    public const float BonnetNearClip = 0.06f;

    /// <summary>The view a run starts in (the command line's choice); the chase view by default.</summary>
    public static CameraMode StartView { get; set; } = CameraMode.TPS;

    private Camera? _rearView;
    private float _nearClip = 0.3f;
    private float _endedAt;
    private bool _shake;
    private Vector3 _swingFrom, _wreckLocal;
    private Quaternion _swingFromRotation;

    private CarController? _car;

    protected override void OnEnable()
    {
        PlayerHandler.OnPlayerSpawned += OnPlayerSpawned;
        PlayerHandler.OnPlayerDied += OnPlayerDied;
    }

    protected override void OnDisable()
    {
        PlayerHandler.OnPlayerSpawned -= OnPlayerSpawned;
        PlayerHandler.OnPlayerDied -= OnPlayerDied;
    }

    protected override void Start()
    {
        cam = GetComponent<Camera>();
        cameraSwitchCount = (int)StartView;
        transform.position = new Vector3(2f, 1f, 55f);
        transform.rotation = Quaternion.Euler(0f, -40f, 0f);
        oldT = transform.position.Z;
        pastFollowerPosition = transform.position;

        // the listener rides beside the car, not on the camera, so the car is heard from its side of the road
        var own = GetComponent<AudioListener>();
        if (own != null) Destroy(own);
        if (audioListener == null)
        {
            audioListener = new GameObject("Audio Listener");
            audioListener.transform.SetParent(transform, false);
            audioListener.transform.localPosition = Vector3.Zero;
            audioListener.AddComponent<AudioListener>();
        }

        var run = GamePlayHandler.Instance;
        if (run != null && run.mode == Mode.Bomb) distance = 10f;
        mirrors ??= transform.Find("Mirrors")?.gameObject ?? GameObject.Find("Mirrors");
        _rearView = mirrors?.GetComponentInChildren<Camera>(true);
        if (cam != null) _nearClip = cam.nearClipPlane;
    }

    private void OnPlayerSpawned(PlayerHandler handler)
    {
        if (!IsAlive) return;
        _car = handler.carController;
        playerCar = _car != null ? _car.transform : handler.transform;
        playerRigid = _car?.rigid ?? playerCar.GetComponent<Rigidbody>();
        hoodCam = playerCar.GetComponentInChildren<HoodCamera>();
        tpsCam = playerCar.GetComponentInChildren<TPSCamera>();
        mirrors ??= GameObject.Find("Mirrors");
        gameover = false;
    }

    private void OnPlayerDied(PlayerHandler handler)
    {
        if (!IsAlive) return;
        gameover = true;
        // the bonnet view gives way to the chase view for the look at the wreck
        if (cameraMode == CameraMode.FPS) cameraMode = CameraMode.TPS;
        SetMirrors(false);
        _endedAt = Time.unscaledTime;
        _shake = handler.endReason is RunEndReason.Crash or RunEndReason.Bomb;
        _swingFrom = transform.position;
        _swingFromRotation = transform.rotation;
        _wreckLocal = WreckViewpoint(handler.endReason == RunEndReason.Crash && _car != null && _car.hasBeenHit ? _car.lastHitLocalPoint : null);
    }

    /// <summary>
    /// The wreck view's eye in the car's frame: ahead of or behind the car on the side it was hit, or (no hit) behind
    /// it on the side of the road's centre.
    /// </summary>
    private Vector3 WreckViewpoint(Vector3? hit)
    {
        float x = playerCar != null && playerCar.position.X > 0f ? -1f : 1f;
        float z = -1f;
        if (hit is { } h)
        {
            if (MathF.Abs(h.X) > 0.4f) x = MathF.Sign(h.X);
            z = h.Z >= 0f ? 1f : -1f;
        }
        return new Vector3(wreckOffset.X * x, wreckOffset.Y, wreckOffset.Z * z);
    }

    /// <summary>
    /// Asks for the next view (top → third person → bonnet → top). In a race it comes with this frame's Update (the
    /// camera moves the traffic's window, so a replay switches where the run did); outside one at once.
    /// </summary>
    public void ChangeCamera()
    {
        if (CommandChannel.Active != null) _changeAsked = true;
        else NextView();
    }

    private bool _changeAsked;

    private void NextView()
    {
        cameraSwitchCount = cameraSwitchCount >= 2 ? 0 : cameraSwitchCount + 1;
        AnalysticManager.Instance.LogCamera(cameraSwitchCount);
    }

    protected override void Update()
    {
        bool asked = _changeAsked || KeyBindings.Current.Pressed(DriverAction.Camera);
        _changeAsked = false;
        if (CommandChannel.Active is { } channel) asked = channel.Camera(asked);
        if (asked) NextView();
    }

    protected override void FixedUpdate()
    {
        if (playerRigid == null) return;
        speed = Mathf.Lerp(speed, playerRigid.velocity.magnitude * 3.6f, 1.5f * Time.fixedDeltaTime);
    }

    protected override void LateUpdate()
    {
        if (_car == null || !_car.IsAlive)
        {
            _car = FindObjectOfType<CarController>();
            if (_car != null)
            {
                playerCar = _car.transform;
                playerRigid = _car.rigid ?? _car.GetComponent<Rigidbody>();
                hoodCam ??= playerCar.GetComponentInChildren<HoodCamera>();
                tpsCam ??= playerCar.GetComponentInChildren<TPSCamera>();
            }
            return;
        }
        var carRigid = _car.rigid ?? _car.GetComponent<Rigidbody>();
        if (carRigid != null && playerRigid != carRigid) playerRigid = carRigid;
        playerCar ??= _car.transform;

        float dt = Time.deltaTime;
        float t = Time.timeSinceLevelLoad;
        if (t < IntroSeconds)
        {
            transform.position += new Vector3(0f, 0f, 3f * dt);
        }
        else
        {
            // the kick rides on the view's own field of view while driving; the wreck view settles without it
            float kick = gameover ? 0f : FovKick(_car);
            if (cam != null) cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, targetFieldOfView + kick, 3f * dt);
            if (!gameover)
            {
                DrawView(dt, t);
                if (cameraSwitchCount >= 0 && cameraSwitchCount <= 2) cameraMode = (CameraMode)cameraSwitchCount;
            }
            else WreckView();
        }

        var p = transform.position;
        if (audioListener != null) audioListener.transform.position = new Vector3(playerCar.position.X, p.Y, p.Z);
        pastFollowerPosition = p;
        pastTargetPosition = targetPosition;
        currentT = p.Z - oldT;
        oldT = p.Z;
    }

    private void DrawView(float dt, float t)
    {
        switch (cameraMode)
        {
            case CameraMode.FPS:
                if (hoodCam != null && hoodCam.IsAlive) { FpsView(dt); SetMirrors(true); }
                else FallBack();
                break;
            case CameraMode.TPS:
                if (tpsCam != null && tpsCam.IsAlive) { TpsView(dt, t); SetMirrors(false); }
                else FallBack();
                break;
            default:
                TopView(dt, t);
                SetMirrors(false);
                break;
        }
    }

    // a missing anchor lands on the top view: from either anchored view one extra step plus the switch wraps to 0
    private void FallBack()
    {
        cameraSwitchCount += 1;
        NextView();
    }

    private void SetMirrors(bool on)
    {
        if (mirrors != null && mirrors.activeSelf != on) mirrors.SetActive(on);
        if (cam != null) cam.nearClipPlane = on ? BonnetNearClip : _nearClip;
    }

    /// <summary>Swings from where the camera was at the end to the wreck viewpoint, looking at the car, shaking at first.</summary>
    private void WreckView()
    {
        var car = playerCar!;
        float t = Time.unscaledTime - _endedAt;
        float k = Mathf.SmoothStep(0f, 1f, t / WreckSwingSeconds);
        Vector3 look = car.position + new Vector3(0f, 0.6f, 0f);
        Vector3 eye = car.position + Vector3.Transform(_wreckLocal, Quaternion.Euler(0f, car.eulerAngles.Y, 0f));
        Vector3 pos = Vector3.Lerp(_swingFrom, eye, k);
        var rot = Quaternion.Slerp(_swingFromRotation, Quaternion.LookRotation(look - pos), k);
        float strength = crashShake * PlayerOptions.CameraShake / 100f;
        if (_shake && t < ShakeSeconds && strength > 0f)
        {
            float a = strength * (1f - t / ShakeSeconds) * (1f - t / ShakeSeconds);
            var rng = Rng.Cosmetic;
            pos += new Vector3(rng.Range(-a, a), rng.Range(-a, a), rng.Range(-a, a));
            rot *= Quaternion.Euler(rng.Range(-a, a) * 10f, rng.Range(-a, a) * 10f, rng.Range(-a, a) * 10f);
        }
        transform.SetPositionAndRotation(pos, rot);
        targetFieldOfView = tpsFOV;
    }

    private static float FollowRamp(float t) => Mathf.Clamp(t - IntroSeconds, 0f, 0.85f);

    private void TopView(float dt, float t)
    {
        transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.Euler(rotation, 0f, 0f), Mathf.Clamp01(2f * dt));
        var forward = transform.forward;
        targetPosition = new Vector3(-distance * forward.X, height, playerCar!.position.Z - distance * forward.Z);
        transform.position = SmoothApproach(pastFollowerPosition, pastTargetPosition, targetPosition, speed / 10f * FollowRamp(t), dt);
        targetFieldOfView = topFOV;
    }

    private void TpsView(float dt, float t)
    {
        transform.rotation = Quaternion.Slerp(transform.rotation, Quaternion.Euler(rotation / 4f, 0f, 0f), Mathf.Clamp01(2f * dt));
        var anchor = tpsCam!.transform.position;
        targetPosition = new Vector3(playerCar!.position.X, anchor.Y, anchor.Z);
        transform.position = SmoothApproach(pastFollowerPosition, pastTargetPosition, targetPosition, speed / 3f * FollowRamp(t), dt);
        targetFieldOfView = tpsFOV;
    }

    private void FpsView(float dt)
    {
        // level but for the anchor's look down at the bonnet
        var rot = Quaternion.Slerp(transform.rotation, Quaternion.Euler(hoodCam!.pitch, 0f, 0f), Mathf.Clamp01(2f * dt));
        if (TrafkoProperties.Instance._tiltCamera && playerRigid != null)
        {
            var local = Vector3.Transform(playerRigid.velocity, Quaternion.Inverse(transform.rotation));
            var e = rot.eulerAngles;
            rot = Quaternion.Euler(e.X, e.Y, -0.5f * local.X);
        }
        transform.rotation = rot;
        targetPosition = hoodCam.transform.position;
        transform.position = targetPosition;
        targetFieldOfView = fpsFOV;
        PlaceRearView();
    }

    /// <summary>The mirror's camera rides behind the car's tail, looking back along the road.</summary>
    private void PlaceRearView()
    {
        if (_rearView == null || hoodCam == null || playerCar == null) return;
        var yaw = Quaternion.Euler(0f, playerCar.eulerAngles.Y, 0f);
        _rearView.transform.SetPositionAndRotation(playerCar.TransformPoint(hoodCam.rearViewPoint), yaw * Quaternion.Euler(3f, 180f, 0f));
    }

    /// <summary>
    /// Follows a target moving at constant speed at a steady gap (speed over rate) and converges exponentially on a still one.
    /// With no time step or no rate (k = 0 makes the formula 0/0) the camera stays where it was.
    /// </summary>
    public static Vector3 SmoothApproach(Vector3 pastPosition, Vector3 pastTarget, Vector3 target, float rate, float dt)
    {
        double k = (double)dt * rate;
        if (MathF.Abs(dt) < 1e-6f || !(k > 1e-6) || double.IsInfinity(k)) return pastPosition;
        // in double: at small k the target's velocity term is large and cancels out
        double e = Math.Exp(-k);
        return new Vector3(Approach(pastPosition.X, pastTarget.X, target.X, k, e),
            Approach(pastPosition.Y, pastTarget.Y, target.Y, k, e),
            Approach(pastPosition.Z, pastTarget.Z, target.Z, k, e));
    }

    private static float Approach(double p, double q, double t, double k, double e)
    {
        double v = (t - q) / k;
        return (float)(t - v + (p - q + v) * e);
    }

    /// <summary>
    /// Degrees the view widens by: up to 4 with speed above 120 km/h and 6 more while the nitrous pushes, scaled by
    /// the player's field-of-view kick option (0 keeps the view still).
    /// </summary>
    public static float FovKick(CarController car)
    {
        float k = PlayerOptions.FovKick / 100f;
        if (k <= 0f) return 0f;
        float kick = 4f * Mathf.Clamp01((car.speed - 120f) / 130f);
        if (car.effectiveBoostInput > 1.5f) kick += 6f;
        return kick * k;
    }
}
