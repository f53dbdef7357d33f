using System.Numerics;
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
/// car, a speed-dependent smooth follow, field-of-view easing, the scene's audio listener beside the car and the
/// glide after a crash. The traffic pool and the road recycler use its position as their reference.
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
    /// <summary>Authored shake scale; the run applies no shake.</summary>
    public float maxShakeAmount = 0.00025f;
    public GameObject? mirrors;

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
        if (IsAlive) gameover = true;
    }

    /// <summary>Switches to the next view (top → third person → bonnet → top) and reports it.</summary>
    public void ChangeCamera()
    {
        cameraSwitchCount = cameraSwitchCount >= 2 ? 0 : cameraSwitchCount + 1;
        AnalysticManager.Instance.LogCamera(cameraSwitchCount);
    }

    protected override void Update()
    {
        if (KeyBindings.Current.Pressed(DriverAction.Camera)) ChangeCamera();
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
            if (cam != null) cam.fieldOfView = Mathf.Lerp(cam.fieldOfView, targetFieldOfView + FovKick(_car), 3f * dt);
            if (!gameover) DrawView(dt, t);
            else if (Time.timeScale >= 1f) transform.position += new Vector3(0f, 0f, MathF.Max(currentT, 0f));
            if (cameraSwitchCount >= 0 && cameraSwitchCount <= 2) cameraMode = (CameraMode)cameraSwitchCount;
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
        ChangeCamera();
    }

    private void SetMirrors(bool on)
    {
        if (mirrors != null && mirrors.activeSelf != on) mirrors.SetActive(on);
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
        var rot = Quaternion.Slerp(transform.rotation, Quaternion.Identity, Mathf.Clamp01(2f * dt));
        if (TrafkoProperties.Instance._tiltCamera && playerRigid != null)
        {
            var local = Vector3.Transform(playerRigid.velocity, Quaternion.Inverse(transform.rotation));
            var e = rot.eulerAngles;
            rot = Quaternion.Euler(e.X, e.Y, -0.5f * local.X);
        }
        transform.rotation = rot;
        targetPosition = hoodCam!.transform.position;
        transform.position = targetPosition;
        targetFieldOfView = fpsFOV;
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
