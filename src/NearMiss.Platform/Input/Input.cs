using System.Numerics;
using NearMiss.Platform.Core;

namespace NearMiss.Platform.Input;

/// <summary>Static access to the running engine's input (see <see cref="InputState"/>).</summary>
public static class Input
{
    private static InputState S => Engine.Require.Input;
    /// <summary>The running engine's input state (gamepad, dead zone, raw device values).</summary>
    public static InputState state => S;
    public static bool GetKey(KeyCode k) => S.GetKey(k);
    public static bool GetKeyDown(KeyCode k) => S.GetKeyDown(k);
    public static bool GetKeyUp(KeyCode k) => S.GetKeyUp(k);
    public static bool GetKey(int code) => S.GetKey((KeyCode)code);
    public static bool GetKeyDown(int code) => S.GetKeyDown((KeyCode)code);
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
    public static bool GetMouseButton(int b) => S.GetKey(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonDown(int b) => S.GetKeyDown(KeyCode.Mouse0 + b);
    public static bool GetMouseButtonUp(int b) => S.GetKeyUp(KeyCode.Mouse0 + b);
    /// <summary>Pointer in window pixels, origin top-left.</summary>
    public static Vector2 mousePosition => S.MousePosition;
    public static float mouseScrollDelta => S.ScrollDelta;
    /// <summary>Device acceleration; zero on a desktop.</summary>
    public static Vector3 acceleration => S.Acceleration;
    public static bool anyKeyDown
    {
        get
        {
            for (int i = 1; i < (int)KeyCode.Max; i++) if (S.GetKeyDown((KeyCode)i)) return true;
            return false;
        }
    }
}
