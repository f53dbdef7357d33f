using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// The garage camera: dragging the pointer across the room (not on the menu) or the gamepad's right stick orbits it
/// around <see cref="target"/> — about the world up axis and about its own right axis — and the wheel (or the pad's
/// triggers) moves it in and out between <see cref="minDistance"/> and <see cref="maxDistance"/>. The car stays in
/// the middle of the part of the picture the menu's column leaves free (<see cref="reservedLeft"/>).
/// Angles in degrees, distances in metres.
/// </summary>
public sealed class CameraRotate : Component
{
    public Transform? target;
    /// <summary>Degrees per second per unit of pointer axis.</summary>
    public float moveSpeed = 300f;
    /// <summary>Metres per second per unit of the wheel axis.</summary>
    public float zoomSpeed = 100f;
    public float minDistance = 2f;
    public float maxDistance = 5f;
    /// <summary>Height of the camera above the car, in degrees: kept off the floor and short of straight down.</summary>
    public float minPitch = 4f, maxPitch = 60f;
    /// <summary>Stick and trigger rates (degrees and metres per second at full deflection).</summary>
    public float stickSpeed = 90f, triggerZoomSpeed = 4f;
    /// <summary>UI units (of the 1080-unit-high canvas) the menu covers on the left; the car is framed in the rest.</summary>
    public float reservedLeft;
    /// <summary>UI units the car's card covers along the bottom; the car stands above it.</summary>
    public float reservedBottom;
    /// <summary>The <see cref="reservedLeft"/> the distances are meant for: a wider menu moves the camera back.</summary>
    public float framedLeft = 800f;

    public float yaw, pitch, distance;
    private float _shownLeft;
    private bool _dragging, _haveOrbit;
    private Camera? _camera;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void Start() => CaptureOrbit();

    /// <summary>Takes the orbit from where the camera stands now.</summary>
    public void CaptureOrbit()
    {
        if (target == null) return;
        var off = transform.position - target.position;
        distance = off.Length();
        if (distance < 1e-3f) { distance = minDistance; off = new Vector3(0f, 0f, -distance); }
        yaw = MathF.Atan2(off.X, off.Z) * Mathf.Rad2Deg;
        pitch = MathF.Asin(Math.Clamp(off.Y / distance, -1f, 1f)) * Mathf.Rad2Deg;
        _haveOrbit = true;
    }

    protected override void LateUpdate()
    {
        if (target == null) return;
        if (!_haveOrbit) CaptureOrbit();
        float dt = Time.unscaledDeltaTime;
        var input = Engine.Current?.Input;
        var ui = UISystem.Current;
        if (input != null)
        {
            // a drag that starts on the menu belongs to the menu
            if (Input.GetMouseButtonDown(0)) _dragging = ui == null || ui.Raycast(Input.mousePosition) == null;
            else if (!Input.GetMouseButton(0)) _dragging = false;
            if (_dragging) Orbit(Input.GetAxis("Mouse X") * dt * moveSpeed, -Input.GetAxis("Mouse Y") * dt * moveSpeed);

            var pad = input.Raw;
            float sx = MathF.Abs(pad.PadRightX) > 0.2f ? pad.PadRightX : 0f, sy = MathF.Abs(pad.PadRightY) > 0.2f ? pad.PadRightY : 0f;
            if (sx != 0f || sy != 0f) Orbit(sx * dt * stickSpeed, -sy * dt * stickSpeed);

            float wheel = ui == null || ui.Raycast(Input.mousePosition) == null ? Input.GetAxis("Mouse ScrollWheel") * zoomSpeed : 0f;
            wheel += (pad.PadRightTrigger - pad.PadLeftTrigger) * triggerZoomSpeed;
            if (wheel != 0f) Zoom(wheel * dt);
        }
        Place();
    }

    /// <summary>Turns the orbit: <paramref name="around"/> degrees about the world up axis, <paramref name="up"/> degrees higher.</summary>
    public void Orbit(float around, float up)
    {
        yaw = Mathf.Repeat(yaw + around, 360f);
        pitch = Math.Clamp(pitch + up, minPitch, maxPitch);
    }

    /// <summary>Moves <paramref name="metres"/> towards the car (negative: away), refused past the near or far limit.</summary>
    public void Zoom(float metres)
    {
        if ((distance <= minDistance && metres > 0f) || (distance >= maxDistance && metres < 0f)) return;
        distance = Math.Clamp(distance - metres, minDistance, maxDistance);
    }

    private void Place()
    {
        var focus = target!.position;
        float aspect = _camera?.aspect ?? 16f / 9f;
        // windows narrower than 16:9 leave less room beside the menu: step back so the car still fits
        float back = MathF.Max(1f, MathF.Pow(16f / 9f / MathF.Max(0.5f, aspect), 0.8f));
        // a wider menu leaves less room: step back so the car still fits what is left
        _shownLeft = _started ? Mathf.MoveTowards(_shownLeft, reservedLeft, Time.unscaledDeltaTime * 1500f) : reservedLeft;
        float width = 1080f * aspect;
        back *= MathF.Pow(MathF.Max(1f, (width - framedLeft) / MathF.Max(200f, width - _shownLeft)), 0.8f);
        float y = yaw * Mathf.Deg2Rad, p = pitch * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(y) * MathF.Cos(p), MathF.Sin(p), MathF.Cos(y) * MathF.Cos(p));
        var t = transform;
        t.position = focus + dir * (distance * back);
        t.LookAt(focus);
        // turn the lens left of the car so it stands in the middle of the free part of the width
        // (the free part's middle is at reservedLeft / canvas width, in −1…1 screen units)
        float screenX = Math.Clamp(_shownLeft / width, 0f, 0.6f);
        _started = true;
        float fov = _camera?.fieldOfView ?? 40f;
        float halfWidth = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad) * aspect;
        float turn = MathF.Atan(screenX * halfWidth);
        // and tilt it down so the car stands in the middle of the height above the card
        float screenY = Math.Clamp(reservedBottom / 1080f, 0f, 0.5f);
        float tilt = MathF.Atan(screenY * MathF.Tan(fov * 0.5f * Mathf.Deg2Rad));
        t.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -turn) * t.rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, tilt);
    }

    private bool _started;
}
