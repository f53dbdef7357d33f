using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;

namespace NearMiss.Game.Run.Replays;

/// <summary>
/// Lets a replay's watcher look through another view than the one the run was driven in. The run's own camera must
/// go on as recorded (the traffic keeps its window around it), so the rig only borrows it for the picture: after the
/// frame's late update it moves the camera to the chosen view, and puts it back before anything of the next frame
/// can see it. Main loop only.
/// </summary>
public sealed class ReplayViewRig : IEngineSystem
{
    private Camera? _camera;
    private bool _borrowed;
    private Vector3 _keptPosition;
    private Quaternion _keptRotation;
    private float _keptFov, _keptNear;
    private Vector3 _smoothed;
    private bool _haveSmoothed;

    // how far the run's own smoothed views trail their targets at a steady speed (m)
    private const float TopTrail = 3.3f, ChaseTrail = 1f;

    /// <summary>The view to show, or null for the run's own.</summary>
    public CameraMode? View { get; set; }

    // first in every hook it has: the picture is the last thing of a frame to see the borrowed pose
    public int Order => -1000;

    /// <summary>The rig of the running engine, made on first use.</summary>
    public static ReplayViewRig For(Engine engine)
    {
        var rig = engine.GetSystem<ReplayViewRig>();
        if (rig != null) return rig;
        rig = new ReplayViewRig();
        engine.AddSystem(rig);
        return rig;
    }

    void IEngineSystem.AfterLateUpdate() => Borrow();
    void IEngineSystem.EndOfFrame() => GiveBack();
    void IEngineSystem.SceneBegin() { _camera = null; _borrowed = false; _haveSmoothed = false; }

    /// <summary>Draws the world as it stands through the chosen view (a replay held still between its frames).</summary>
    public void RenderOnly(Engine engine)
    {
        Borrow();
        try { engine.RenderOnly(); }
        finally { GiveBack(); }
    }

    private void Borrow()
    {
        if (_borrowed || View is not { } view) return;
        var run = GamePlayHandler.Instance;
        var car = run?.playerHandler?.carController;
        var chase = run != null ? CarCameraOf(run) : null;
        if (car == null || !car.IsAlive || chase == null || (chase.cameraMode == view && !chase.gameover)) return;
        _camera ??= chase.cam ?? chase.GetComponent<Camera>();
        if (_camera == null) return;
        var t = _camera.transform;
        _keptPosition = t.position;
        _keptRotation = t.rotation;
        _keptFov = _camera.fieldOfView;
        _keptNear = _camera.nearClipPlane;
        _borrowed = true;

        var body = car.transform;
        Vector3 eye;
        Quaternion look;
        float fov, near = _keptNear;
        switch (view)
        {
            case CameraMode.FPS when chase.hoodCam is { IsAlive: true } hood:
                eye = hood.transform.position;
                look = Quaternion.Euler(hood.pitch, body.eulerAngles.Y, 0f);
                fov = chase.fpsFOV;
                near = CarCamera.BonnetNearClip;
                break;
            case CameraMode.Top:
                look = Quaternion.Euler(chase.rotation, 0f, 0f);
                var forward = Vector3.Transform(Vector3.UnitZ, look);
                // the run's camera trails its target by about 3 m at speed: the same distance back
                eye = new Vector3(-chase.distance * forward.X, chase.height, body.position.Z - chase.distance * forward.Z - TopTrail);
                fov = chase.topFOV;
                break;
            default:
                var anchor = chase.tpsCam is { IsAlive: true } tps ? tps.transform.position : body.position + new Vector3(0f, 2.4f, -6.5f);
                eye = new Vector3(body.position.X, anchor.Y, anchor.Z - ChaseTrail);
                look = Quaternion.Euler(chase.rotation / 4f, 0f, 0f);
                fov = chase.tpsFOV;
                break;
        }
        // a little smoothing sideways, so a lane change reads as the chase view's sweep
        if (_haveSmoothed && view != CameraMode.FPS) eye.X = Mathf.Lerp(_smoothed.X, eye.X, 0.25f);
        _smoothed = eye;
        _haveSmoothed = true;
        t.SetPositionAndRotation(eye, look);
        _camera.fieldOfView = fov;
        _camera.nearClipPlane = near;
    }

    private void GiveBack()
    {
        if (!_borrowed) return;
        _borrowed = false;
        if (_camera == null || !_camera.IsAlive) return;
        _camera.transform.SetPositionAndRotation(_keptPosition, _keptRotation);
        _camera.fieldOfView = _keptFov;
        _camera.nearClipPlane = _keptNear;
    }

    private CarCamera? _chase;
    private CarCamera? CarCameraOf(GamePlayHandler run)
    {
        if (_chase == null || !_chase.IsAlive) _chase = Component.FindObjectOfType<CarCamera>();
        return _chase;
    }
}
