using System.Numerics;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;

namespace NearMiss.Platform.Input;

/// <summary>
/// Keys, axes, pointer and gamepad for the current frame, merged from the device backend and scripted (virtual) input.
/// The axes "Horizontal" and "Vertical" follow their keys (arrows/WASD unless <see cref="SetAxisKeys"/> says
/// otherwise), smoothed towards the target (<see cref="Sensitivity"/> units/s, <see cref="HorizontalSensitivity"/> for
/// "Horizontal") and snapping through zero. The gamepad's sticks and triggers are not in them: read them through
/// <see cref="PadLeftX"/> and <see cref="Raw"/>. "Mouse X" and "Mouse Y" are the pointer's movement this frame (a
/// tenth of a pixel per unit, y up) and "Mouse ScrollWheel" a tenth of the wheel notches. Main loop only.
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
    private bool _virtualPad;
    private float _vpLeftX, _vpLeftY, _vpLeftTrigger, _vpRightTrigger;
    private Vector2? _virtualRightStick;
    private float _virtualScroll;
    private Vector2 _lastPointer;
    private bool _havePointer;

    public IInputBackend? Backend { get; set; }
    public float Sensitivity { get; set; } = 3f;
    /// <summary>Rise rate of "Horizontal" (units/s).</summary>
    public float HorizontalSensitivity { get; set; } = 3f;
    public float Gravity { get; set; } = 3f;

    private KeyCode[] _hPos = { KeyCode.RightArrow, KeyCode.D }, _hNeg = { KeyCode.LeftArrow, KeyCode.A };
    private KeyCode[] _vPos = { KeyCode.UpArrow, KeyCode.W }, _vNeg = { KeyCode.DownArrow, KeyCode.S };

    /// <summary>Simulated device acceleration (zero on a desktop).</summary>
    public Vector3 Acceleration { get; set; }

    /// <summary>Whether <see cref="Acceleration"/> comes from a real sensor (false on a desktop).</summary>
    public bool AccelerometerAvailable { get; set; }

    /// <summary>
    /// Stick travel (0–0.9 of full) that reads as zero in the built-in axes and <see cref="PadLeftX"/>; the rest is
    /// rescaled to reach ±1 at full travel. <see cref="Raw"/> keeps the device's own values.
    /// </summary>
    public float padDeadZone
    {
        get => _padDeadZone;
        set => _padDeadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.9f) : 0.15f;
    }
    private float _padDeadZone = 0.15f;

    /// <summary>The first gamepad's left stick after the dead zone (−1 left … +1 right, y: −1 up … +1 down).</summary>
    public float PadLeftX => DeadZoned(_snap.PadLeftX, _padDeadZone);
    public float PadLeftY => DeadZoned(_snap.PadLeftY, _padDeadZone);

    /// <summary>A stick value with <paramref name="deadZone"/> cut out of the middle and the rest rescaled to ±1.</summary>
    public static float DeadZoned(float v, float deadZone)
    {
        float a = MathF.Abs(v);
        if (a <= deadZone) return 0f;
        return MathF.Sign(v) * MathF.Min(1f, (a - deadZone) / MathF.Max(1e-4f, 1f - deadZone));
    }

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
        if (_virtualPad)
        {
            _snap.PadAvailable = true;
            _snap.PadLeftX = _vpLeftX; _snap.PadLeftY = _vpLeftY;
            _snap.PadLeftTrigger = _vpLeftTrigger; _snap.PadRightTrigger = _vpRightTrigger;
        }
        // a key is down when the device, a script or a pulse holds it: eight keys at a time (bools are 0 or 1)
        var now = System.Runtime.InteropServices.MemoryMarshal.Cast<bool, ulong>(_now.AsSpan());
        var device = System.Runtime.InteropServices.MemoryMarshal.Cast<bool, ulong>(_snap.Keys.AsSpan());
        var scripted = System.Runtime.InteropServices.MemoryMarshal.Cast<bool, ulong>(_virtual.AsSpan());
        var pulses = System.Runtime.InteropServices.MemoryMarshal.Cast<bool, ulong>(_pulseDown.AsSpan());
        for (int i = 0; i < now.Length; i++) now[i] = device[i] | scripted[i] | pulses[i];
        for (int i = now.Length * 8; i < _now.Length; i++) _now[i] = _snap.Keys[i] || _virtual[i] || _pulseDown[i];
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

        _hSmooth = Smooth(_hSmooth, RawAxis(true), HorizontalSensitivity, unscaledDt);
        _vSmooth = Smooth(_vSmooth, RawAxis(false), Sensitivity, unscaledDt);
    }

    internal void EndFrame() { }

    private float Smooth(float cur, float target, float rise, float dt)
    {
        if (target != 0f && MathF.Sign(target) != MathF.Sign(cur) && cur != 0f) cur = 0f; // snap through zero
        float rate = target == 0f ? Gravity : rise;
        return Mathf.MoveTowards(cur, target, rate * dt);
    }

    private float RawAxis(bool horizontal)
    {
        if (horizontal && _virtualH.HasValue) return _virtualH.Value;
        if (!horizontal && _virtualV.HasValue) return _virtualV.Value;
        float v = 0f;
        if (AnyHeld(horizontal ? _hPos : _vPos)) v += 1f;
        if (AnyHeld(horizontal ? _hNeg : _vNeg)) v -= 1f;
        return v;
    }

    private bool AnyHeld(KeyCode[] keys)
    {
        for (int i = 0; i < keys.Length; i++) if (GetKey(keys[i])) return true;
        return false;
    }

    /// <summary>The keys that push an axis ("Horizontal" or "Vertical") up and down; <see cref="KeyCode.None"/> entries are ignored.</summary>
    public void SetAxisKeys(string name, KeyCode[] positive, KeyCode[] negative)
    {
        ArgumentNullException.ThrowIfNull(positive);
        ArgumentNullException.ThrowIfNull(negative);
        if (name == "Horizontal") { _hPos = (KeyCode[])positive.Clone(); _hNeg = (KeyCode[])negative.Clone(); }
        else if (name == "Vertical") { _vPos = (KeyCode[])positive.Clone(); _vNeg = (KeyCode[])negative.Clone(); }
        else throw new ArgumentOutOfRangeException(nameof(name), "only Horizontal and Vertical are axes");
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
    /// <summary>
    /// Plugs in a scripted first gamepad with these stick and trigger values (triggers 0–1), replacing the device's;
    /// its buttons are the <c>JoystickButton</c> keys (<see cref="SetVirtualKey"/>). <see cref="ClearVirtualPad"/> unplugs it.
    /// </summary>
    public void SetVirtualPad(float leftX, float leftY = 0f, float leftTrigger = 0f, float rightTrigger = 0f)
    {
        _virtualPad = true;
        _vpLeftX = Math.Clamp(leftX, -1f, 1f); _vpLeftY = Math.Clamp(leftY, -1f, 1f);
        _vpLeftTrigger = Math.Clamp(leftTrigger, 0f, 1f); _vpRightTrigger = Math.Clamp(rightTrigger, 0f, 1f);
    }

    public void ClearVirtualPad() => _virtualPad = false;

    /// <summary>Turns the wheel by this many notches on the next frame (away from the user is positive).</summary>
    public void ScrollOnce(float notches) => _virtualScroll += notches;
    /// <summary>Holds the gamepad's right stick (x right, y down, −1…1); null gives it back to the pad.</summary>
    public void SetVirtualRightStick(Vector2? value) => _virtualRightStick = value;

    public void ClearVirtual()
    {
        Array.Clear(_virtual); _virtualH = _virtualV = null; _virtualPointer = null; _virtualPointerDown = false;
        _virtualPad = false;
        _virtualRightStick = null; _virtualScroll = 0f;
    }
}
