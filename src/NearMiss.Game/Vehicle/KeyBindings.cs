using System.Globalization;
using System.Text;
using NearMiss.Platform.Core;
using NearMiss.Platform.Input;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// Which keys and gamepad button do each <see cref="DriverAction"/>: two keyboard slots and one gamepad slot per
/// action. A key or button does one action only; binding it to a second is refused with the action that has it.
/// Stored in the preference "KeyBindings" as <c>Action=key,key,button;…</c> (key codes); an action missing or
/// unreadable there keeps its defaults. The steering and pedal keys also drive the input layer's axes. Main loop only.
/// </summary>
public sealed class KeyBindings
{
    public const string PreferenceKey = "KeyBindings";
    public const int KeySlots = 2, PadSlot = 2, Slots = 3;

    /// <summary>Keys the game keeps for itself: Escape pauses and goes back, F3 and F11 toggle the readout and full screen, Enter confirms.</summary>
    public static readonly KeyCode[] Reserved = [KeyCode.Escape, KeyCode.F3, KeyCode.F11, KeyCode.Return, KeyCode.KeypadEnter, KeyCode.Mouse0, KeyCode.Mouse1, KeyCode.Mouse2];

    public static readonly int ActionCount = Enum.GetValues<DriverAction>().Length;

    private readonly KeyCode[,] _keys = new KeyCode[ActionCount, Slots];

    private static KeyBindings? s_current;
    private static Engine? s_owner;

    /// <summary>The bindings of the running engine's preferences (read once per engine, then kept).</summary>
    public static KeyBindings Current
    {
        get
        {
            var engine = Engine.Current;
            if (s_current == null || !ReferenceEquals(s_owner, engine))
            {
                s_current = engine != null ? Parse(Preferences.GetString(PreferenceKey, "")) : Defaults();
                s_owner = engine;
                s_current.ApplyAxes();
            }
            return s_current;
        }
    }

    /// <summary>Forgets the cached bindings (the next read takes them from the preferences again).</summary>
    public static void Reload() { s_current = null; s_owner = null; }

    public static KeyBindings Defaults()
    {
        var b = new KeyBindings();
        void Set(DriverAction a, KeyCode k1, KeyCode k2 = KeyCode.None, KeyCode pad = KeyCode.None)
        {
            b._keys[(int)a, 0] = k1; b._keys[(int)a, 1] = k2; b._keys[(int)a, PadSlot] = pad;
        }
        var s = new VehicleSettings();
        Set(DriverAction.Throttle, KeyCode.UpArrow, KeyCode.W);
        Set(DriverAction.Brake, KeyCode.DownArrow, KeyCode.S);
        Set(DriverAction.SteerLeft, KeyCode.LeftArrow, KeyCode.A);
        Set(DriverAction.SteerRight, KeyCode.RightArrow, KeyCode.D);
        Set(DriverAction.Handbrake, s.handbrakeKB, KeyCode.None, KeyCode.JoystickButton2);
        Set(DriverAction.Nitrous, s.boostKB, KeyCode.None, KeyCode.JoystickButton0);
        Set(DriverAction.Horn, s.highBeamHeadlightsKB, KeyCode.None, KeyCode.JoystickButton5);
        Set(DriverAction.LowBeams, s.lowBeamHeadlightsKB, KeyCode.None, KeyCode.JoystickButton4);
        Set(DriverAction.StartEngine, s.startEngineKB);
        Set(DriverAction.LeftIndicator, s.leftIndicatorKB);
        Set(DriverAction.RightIndicator, s.rightIndicatorKB);
        Set(DriverAction.Hazards, s.hazardIndicatorKB);
        Set(DriverAction.Neutral, s.NGear);
        Set(DriverAction.Camera, s.changeCameraKB, KeyCode.None, KeyCode.JoystickButton3);
        Set(DriverAction.Pause, KeyCode.P, KeyCode.None, KeyCode.JoystickButton7);
        return b;
    }

    public KeyCode Get(DriverAction action, int slot) => _keys[(int)action, Math.Clamp(slot, 0, Slots - 1)];

    /// <summary>True when the slot takes gamepad buttons (the last one), false for keyboard keys.</summary>
    public static bool IsPadSlot(int slot) => slot == PadSlot;

    public static bool IsPadButton(KeyCode k) => k is >= KeyCode.JoystickButton0 and <= KeyCode.JoystickDpadRight;

    /// <summary>The action that already has <paramref name="key"/> in any slot, other than <paramref name="except"/>'s own slot.</summary>
    public DriverAction? Owner(KeyCode key, DriverAction? except = null, int exceptSlot = -1)
    {
        if (key == KeyCode.None) return null;
        for (int a = 0; a < ActionCount; a++)
            for (int s = 0; s < Slots; s++)
                if (_keys[a, s] == key && !(except.HasValue && (int)except.Value == a && s == exceptSlot)) return (DriverAction)a;
        return null;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to a slot; <see cref="KeyCode.None"/> clears it. Refused (false, with the reason)
    /// for a reserved key, a key in the wrong kind of slot, or a key another action has; nothing changes then.
    /// </summary>
    public bool TryBind(DriverAction action, int slot, KeyCode key, out string refusal)
    {
        refusal = "";
        if (slot < 0 || slot >= Slots) { refusal = "no such slot"; return false; }
        if (key != KeyCode.None)
        {
            if (Array.IndexOf(Reserved, key) >= 0) { refusal = KeyName(key) + " is kept by the game"; return false; }
            if (IsPadButton(key) != IsPadSlot(slot)) { refusal = IsPadSlot(slot) ? "press a gamepad button" : "press a key"; return false; }
            var owner = Owner(key, action, slot);
            if (owner.HasValue)
            {
                refusal = KeyName(key) + " already does " + ActionName(owner.Value);
                return false;
            }
        }
        _keys[(int)action, slot] = key;
        return true;
    }

    /// <summary>Held in any slot.</summary>
    public bool Held(DriverAction action)
    {
        for (int s = 0; s < Slots; s++) { var k = _keys[(int)action, s]; if (k != KeyCode.None && Input.GetKey(k)) return true; }
        return false;
    }

    /// <summary>Went down this frame in any slot.</summary>
    public bool Pressed(DriverAction action)
    {
        for (int s = 0; s < Slots; s++) { var k = _keys[(int)action, s]; if (k != KeyCode.None && Input.GetKeyDown(k)) return true; }
        return false;
    }

    /// <summary>Came up this frame in a slot while no other slot holds it.</summary>
    public bool Released(DriverAction action)
    {
        bool up = false;
        for (int s = 0; s < Slots; s++) { var k = _keys[(int)action, s]; if (k != KeyCode.None && Input.GetKeyUp(k)) up = true; }
        return up && !Held(action);
    }

    /// <summary>Stores the bindings and makes them the current ones (the axes follow).</summary>
    public void Save()
    {
        if (Engine.Current == null) return;
        Preferences.SetString(PreferenceKey, Format());
        s_current = this;
        s_owner = Engine.Current;
        ApplyAxes();
    }

    /// <summary>Back to the defaults, stored.</summary>
    public static KeyBindings ResetToDefaults()
    {
        var d = Defaults();
        d.Save();
        return d;
    }

    public KeyBindings Clone()
    {
        var c = new KeyBindings();
        Array.Copy(_keys, c._keys, _keys.Length);
        return c;
    }

    /// <summary>The pedal and steering keys push the input layer's "Vertical" and "Horizontal" axes.</summary>
    private void ApplyAxes()
    {
        var engine = Engine.Current;
        if (engine == null) return;
        engine.Input.SetAxisKeys("Vertical", KeysOf(DriverAction.Throttle), KeysOf(DriverAction.Brake));
        engine.Input.SetAxisKeys("Horizontal", KeysOf(DriverAction.SteerRight), KeysOf(DriverAction.SteerLeft));
    }

    private KeyCode[] KeysOf(DriverAction a)
    {
        var k = new KeyCode[Slots];
        for (int s = 0; s < Slots; s++) k[s] = _keys[(int)a, s];
        return k;
    }

    public string Format()
    {
        var b = new StringBuilder();
        for (int a = 0; a < ActionCount; a++)
        {
            if (a > 0) b.Append(';');
            b.Append(((DriverAction)a).ToString()).Append('=');
            for (int s = 0; s < Slots; s++)
            {
                if (s > 0) b.Append(',');
                b.Append(((int)_keys[a, s]).ToString(CultureInfo.InvariantCulture));
            }
        }
        return b.ToString();
    }

    /// <summary>Reads stored bindings over the defaults; an entry that is unreadable or would clash keeps the default of its action.</summary>
    public static KeyBindings Parse(string text)
    {
        var b = Defaults();
        if (string.IsNullOrWhiteSpace(text)) return b;
        var read = new KeyCode[ActionCount, Slots];
        var given = new bool[ActionCount];
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=');
            if (eq <= 0 || !Enum.TryParse(entry[..eq], false, out DriverAction action) || !Enum.IsDefined(action)) continue;
            var parts = entry[(eq + 1)..].Split(',');
            if (parts.Length != Slots) continue;
            bool ok = true;
            for (int s = 0; s < Slots && ok; s++)
            {
                ok = int.TryParse(parts[s], NumberStyles.Integer, CultureInfo.InvariantCulture, out int code)
                     && code >= 0 && code < (int)KeyCode.Max && (code == 0 || Enum.IsDefined((KeyCode)code))
                     && (code == 0 || IsPadButton((KeyCode)code) == IsPadSlot(s)) && Array.IndexOf(Reserved, (KeyCode)code) < 0;
                if (ok) read[(int)action, s] = (KeyCode)code;
            }
            if (ok) given[(int)action] = true;
        }
        // take the stored actions in whole; one that would share a key with another falls back to its defaults
        for (int a = 0; a < ActionCount; a++)
            if (given[a]) for (int s = 0; s < Slots; s++) b._keys[a, s] = read[a, s];
        for (int a = 0; a < ActionCount; a++)
        {
            for (int s = 0; s < Slots; s++)
            {
                var k = b._keys[a, s];
                if (k != KeyCode.None && b.Owner(k, (DriverAction)a, s) is { } other && (int)other < a)
                {
                    Log.Warning($"key bindings: {KeyName(k)} is stored for {other} and {(DriverAction)a}; {(DriverAction)a} keeps its defaults");
                    var d = Defaults();
                    for (int t = 0; t < Slots; t++)
                    {
                        var dk = d._keys[a, t];
                        b._keys[a, t] = dk != KeyCode.None && b.Owner(dk, (DriverAction)a, t) is { } o && o != (DriverAction)a ? KeyCode.None : dk;
                    }
                    break;
                }
            }
        }
        return b;
    }

    public static string ActionName(DriverAction a) => a switch
    {
        DriverAction.Throttle => "THROTTLE",
        DriverAction.Brake => "BRAKE / REVERSE",
        DriverAction.SteerLeft => "STEER LEFT",
        DriverAction.SteerRight => "STEER RIGHT",
        DriverAction.Handbrake => "HANDBRAKE",
        DriverAction.Nitrous => "NITROUS",
        DriverAction.Horn => "HORN / FLASH",
        DriverAction.LowBeams => "LOW BEAMS",
        DriverAction.StartEngine => "ENGINE ON / OFF",
        DriverAction.LeftIndicator => "LEFT INDICATOR",
        DriverAction.RightIndicator => "RIGHT INDICATOR",
        DriverAction.Hazards => "HAZARD LIGHTS",
        DriverAction.Neutral => "NEUTRAL (HOLD)",
        DriverAction.Camera => "CAMERA",
        DriverAction.Pause => "PAUSE",
        _ => a.ToString().ToUpperInvariant(),
    };

    public static string KeyName(KeyCode k) => k switch
    {
        KeyCode.None => "—",
        KeyCode.UpArrow => "UP",
        KeyCode.DownArrow => "DOWN",
        KeyCode.LeftArrow => "LEFT",
        KeyCode.RightArrow => "RIGHT",
        KeyCode.Space => "SPACE",
        KeyCode.LeftShift => "L-SHIFT",
        KeyCode.RightShift => "R-SHIFT",
        KeyCode.LeftControl => "L-CTRL",
        KeyCode.RightControl => "R-CTRL",
        KeyCode.LeftAlt => "L-ALT",
        KeyCode.RightAlt => "R-ALT",
        KeyCode.Backspace => "BACKSPACE",
        KeyCode.JoystickButton0 => "PAD A",
        KeyCode.JoystickButton1 => "PAD B",
        KeyCode.JoystickButton2 => "PAD X",
        KeyCode.JoystickButton3 => "PAD Y",
        KeyCode.JoystickButton4 => "PAD LB",
        KeyCode.JoystickButton5 => "PAD RB",
        KeyCode.JoystickButton6 => "PAD BACK",
        KeyCode.JoystickButton7 => "PAD START",
        KeyCode.JoystickButton8 => "PAD LS",
        KeyCode.JoystickButton9 => "PAD RS",
        KeyCode.JoystickDpadUp => "PAD UP",
        KeyCode.JoystickDpadDown => "PAD DOWN",
        KeyCode.JoystickDpadLeft => "PAD LEFT",
        KeyCode.JoystickDpadRight => "PAD RIGHT",
        >= KeyCode.Alpha0 and <= KeyCode.Alpha9 => ((char)('0' + (k - KeyCode.Alpha0))).ToString(),
        >= KeyCode.A and <= KeyCode.Z => ((char)('A' + (k - KeyCode.A))).ToString(),
        >= KeyCode.Keypad0 and <= KeyCode.Keypad9 => "NUM " + (k - KeyCode.Keypad0).ToString(CultureInfo.InvariantCulture),
        _ => k.ToString().ToUpperInvariant(),
    };
}
