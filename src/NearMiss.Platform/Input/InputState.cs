using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Input;

/// <summary>
/// Keys, axes, pointer and gamepad for the current frame, merged from the device backend and scripted (virtual) input.
/// The axes "Horizontal" and "Vertical" follow arrows/WASD and the left stick, smoothed towards the target
/// (3 units/s) and snapping through zero. "Mouse X" and "Mouse Y" are the pointer's movement this frame (a tenth of
/// a pixel per unit, y up) and "Mouse ScrollWheel" a tenth of the wheel notches. Main loop only.
/// </summary>
public sealed class InputState
{
    private readonly InputSnapshot _snap = new();
    private readonly bool[] _now = new bool[(int)KeyCode.Max];
    private readonly bool[] _prev = new bool[(int)KeyCode.Max];
    private readonly bool[] _virtual = new bool[(int)KeyCode.Max];
    private readonly bool[] _pulseDown = new bool[(int)KeyCode.Max];
    private float _hSmooth, _vSmooth;
    private float? _virtualH, _virtualV;
    private Vector2? _virtualPointer;
    private bool _virtualPointerDown;
    private Vector2? _virtualRightStick;
    private float _virtualScroll;
    private Vector2 _lastPointer;
    private bool _havePointer;

    public IInputBackend? Backend { get; set; }
    public float Sensitivity { get; set; } = 3f;
    public float Gravity { get; set; } = 3f;

    /// <summary>Simulated device acceleration (zero on a desktop).</summary>
    public Vector3 Acceleration { get; set; }

    public Vector2 MousePosition { get; private set; }
    /// <summary>Window pixels the pointer moved since the last frame.</summary>
    public Vector2 MouseDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    public bool PadAvailable => _snap.PadAvailable;
    public InputSnapshot Raw => _snap;

    internal void BeginFrame(float unscaledDt)
    {
        Array.Copy(_now, _prev, _now.Length);
        _snap.Clear();
        try { Backend?.Poll(_snap); } catch (Exception e) { Log.Error("input backend failed: " + e.Message); }
        for (int i = 0; i < _now.Length; i++) _now[i] = _snap.Keys[i] || _virtual[i] || _pulseDown[i];
        Array.Clear(_pulseDown);
        if (_virtualPointer.HasValue) { MousePosition = _virtualPointer.Value; _now[(int)KeyCode.Mouse0] |= _virtualPointerDown; }
        else MousePosition = _snap.MousePosition;
        bool pointer = _virtualPointer.HasValue || _snap.MouseAvailable;
        MouseDelta = pointer && _havePointer ? MousePosition - _lastPointer : Vector2.Zero;
        _lastPointer = MousePosition;
        _havePointer = pointer;
        ScrollDelta = _snap.Scroll + _virtualScroll;
        _virtualScroll = 0f;
        if (_virtualRightStick.HasValue) { _snap.PadRightX = _virtualRightStick.Value.X; _snap.PadRightY = _virtualRightStick.Value.Y; }

        _hSmooth = Smooth(_hSmooth, RawAxis(true), unscaledDt);
        _vSmooth = Smooth(_vSmooth, RawAxis(false), unscaledDt);
    }

    internal void EndFrame() { }

    private float Smooth(float cur, float target, float dt)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(cur) && cur != 0f) cur = 0f; // snap through zero
        float rate = target == 0f ? Gravity : Sensitivity;
        return Mathf.MoveTowards(cur, target, rate * dt);
    }

    private float RawAxis(bool horizontal)
    {
        if (horizontal && _virtualH.HasValue) return _virtualH.Value;
        if (!horizontal && _virtualV.HasValue) return _virtualV.Value;
        float v = 0f;
        if (horizontal)
        {
            if (_now[(int)KeyCode.RightArrow] || _now[(int)KeyCode.D]) v += 1f;
            if (_now[(int)KeyCode.LeftArrow] || _now[(int)KeyCode.A]) v -= 1f;
            if (MathF.Abs(_snap.PadLeftX) > 0.15f) v = Math.Clamp(v + _snap.PadLeftX, -1f, 1f);
        }
        else
        {
            if (_now[(int)KeyCode.UpArrow] || _now[(int)KeyCode.W]) v += 1f;
            if (_now[(int)KeyCode.DownArrow] || _now[(int)KeyCode.S]) v -= 1f;
            if (MathF.Abs(_snap.PadLeftY) > 0.15f) v = Math.Clamp(v - _snap.PadLeftY, -1f, 1f);
            if (_snap.PadRightTrigger > 0.05f) v = MathF.Max(v, _snap.PadRightTrigger);
            if (_snap.PadLeftTrigger > 0.05f) v = MathF.Min(v, -_snap.PadLeftTrigger);
        }
        return v;
    }

    public bool GetKey(KeyCode k) => (uint)k < (uint)_now.Length && _now[(int)k];
    public bool GetKeyDown(KeyCode k) => (uint)k < (uint)_now.Length && _now[(int)k] && !_prev[(int)k];
    public bool GetKeyUp(KeyCode k) => (uint)k < (uint)_now.Length && !_now[(int)k] && _prev[(int)k];

    public float GetAxis(string name) => name switch { "Horizontal" => _hSmooth, "Vertical" => _vSmooth, _ => PointerAxis(name) };
    public float GetAxisRaw(string name) => name switch { "Horizontal" => RawAxis(true), "Vertical" => RawAxis(false), _ => PointerAxis(name) };

    private float PointerAxis(string name) => name switch
    {
        "Mouse X" => MouseDelta.X * 0.1f,
        "Mouse Y" => -MouseDelta.Y * 0.1f,
        "Mouse ScrollWheel" => ScrollDelta * 0.1f,
        _ => 0f,
    };

    // ---- scripted input (headless tests, autopilot) ----
    /// <summary>Holds a virtual key down (or releases it) until changed.</summary>
    public void SetVirtualKey(KeyCode k, bool down) => _virtual[(int)k] = down;
    /// <summary>Presses a key for exactly the next frame.</summary>
    public void PressOnce(KeyCode k) => _pulseDown[(int)k] = true;
    /// <summary>Overrides an axis's raw value (null gives it back to the devices).</summary>
    public void SetVirtualAxis(string name, float? value)
    {
        if (name == "Horizontal") _virtualH = value.HasValue ? Math.Clamp(value.Value, -1f, 1f) : null;
        else if (name == "Vertical") _virtualV = value.HasValue ? Math.Clamp(value.Value, -1f, 1f) : null;
    }
    /// <summary>Drives the pointer from script (window pixels, top-left origin); null gives it back to the mouse.</summary>
    public void SetVirtualPointer(Vector2? position, bool down) { _virtualPointer = position; _virtualPointerDown = down; }
    /// <summary>Turns the wheel by this many notches on the next frame (away from the user is positive).</summary>
    public void ScrollOnce(float notches) => _virtualScroll += notches;
    /// <summary>Holds the gamepad's right stick (x right, y down, −1…1); null gives it back to the pad.</summary>
    public void SetVirtualRightStick(Vector2? value) => _virtualRightStick = value;
    public void ClearVirtual()
    {
        Array.Clear(_virtual); _virtualH = _virtualV = null; _virtualPointer = null; _virtualPointerDown = false;
        _virtualRightStick = null; _virtualScroll = 0f;
    }
}
