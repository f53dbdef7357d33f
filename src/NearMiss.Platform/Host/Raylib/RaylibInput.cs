using NearMiss.Platform.Input;
using Raylib_cs;

namespace NearMiss.Platform.Host.Raylib;

// the folder's namespace would hide the binding's static class
using Raylib = Raylib_cs.Raylib;

/// <summary>
/// Keyboard, mouse, typed characters and the first gamepad from the window library. Sticks are reported as the
/// device gives them (the input layer applies the dead zone); triggers are rescaled to 0–1.
/// </summary>
internal sealed class RaylibInput : IInputBackend
{
    private static readonly (GamepadButton button, KeyCode key)[] s_pad =
    {
        (GamepadButton.RightFaceDown, KeyCode.JoystickButton0), (GamepadButton.RightFaceRight, KeyCode.JoystickButton1),
        (GamepadButton.RightFaceLeft, KeyCode.JoystickButton2), (GamepadButton.RightFaceUp, KeyCode.JoystickButton3),
        (GamepadButton.LeftTrigger1, KeyCode.JoystickButton4), (GamepadButton.RightTrigger1, KeyCode.JoystickButton5),
        (GamepadButton.MiddleLeft, KeyCode.JoystickButton6), (GamepadButton.MiddleRight, KeyCode.JoystickButton7),
        (GamepadButton.LeftThumb, KeyCode.JoystickButton8), (GamepadButton.RightThumb, KeyCode.JoystickButton9),
        (GamepadButton.LeftFaceUp, KeyCode.JoystickDpadUp), (GamepadButton.LeftFaceDown, KeyCode.JoystickDpadDown),
        (GamepadButton.LeftFaceLeft, KeyCode.JoystickDpadLeft), (GamepadButton.LeftFaceRight, KeyCode.JoystickDpadRight),
    };

    private static readonly KeyCode[] s_ours = BuildReverseMap();

    // the tables above are made with the backend (at start-up), not at the first key press of a run
    static RaylibInput() { }

    private static KeyCode[] BuildReverseMap()
    {
        var map = new KeyCode[512];
        foreach (var (ours, theirs) in RaylibKeyMap.Keys) if ((uint)theirs < (uint)map.Length) map[theirs] = ours;
        return map;
    }

    public void Poll(InputSnapshot s)
    {
        var keys = RaylibKeyMap.Keys;
        for (int i = 0; i < keys.Length; i++)
            if (Raylib.IsKeyDown((KeyboardKey)keys[i].theirs)) s.Keys[(int)keys[i].ours] = true;
        // a tap pressed and released between two frames is only in the press queue: it counts as down for this frame
        for (int guard = 0; guard < 32; guard++)
        {
            int k = (int)Raylib.GetKeyPressed();
            if (k <= 0) break;
            if ((uint)k < (uint)s_ours.Length && s_ours[k] != KeyCode.None) s.Keys[(int)s_ours[k]] = true;
        }

        s.MouseAvailable = true;
        s.MousePosition = Raylib.GetMousePosition();
        s.Keys[(int)KeyCode.Mouse0] = Raylib.IsMouseButtonDown(MouseButton.Left);
        s.Keys[(int)KeyCode.Mouse1] = Raylib.IsMouseButtonDown(MouseButton.Right);
        s.Keys[(int)KeyCode.Mouse2] = Raylib.IsMouseButtonDown(MouseButton.Middle);
        s.Scroll = Raylib.GetMouseWheelMove();

        for (int guard = 0; guard < 64; guard++)
        {
            int c = Raylib.GetCharPressed();
            if (c <= 0) break;
            if (c < 0x10000) s.Typed.Add((char)c);
            else if (c <= 0x10FFFF)
            {
                c -= 0x10000;
                s.Typed.Add((char)(0xD800 + (c >> 10)));
                s.Typed.Add((char)(0xDC00 + (c & 0x3FF)));
            }
        }

        if (!Raylib.IsGamepadAvailable(0)) return;
        s.PadAvailable = true;
        s.PadLeftX = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX));
        s.PadLeftY = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY));
        s.PadRightX = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX));
        s.PadRightY = Stick(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY));
        s.PadLeftTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger));
        s.PadRightTrigger = Trigger(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger));
        for (int i = 0; i < s_pad.Length; i++)
            if (Raylib.IsGamepadButtonDown(0, s_pad[i].button)) s.Keys[(int)s_pad[i].key] = true;
    }

    private static float Stick(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    /// <summary>Triggers rest at −1 and reach +1: rescaled to 0–1.</summary>
    internal static float Trigger(float v) => Math.Clamp((v + 1f) * 0.5f, 0f, 1f);
}
