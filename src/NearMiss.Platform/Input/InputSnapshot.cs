using System.Numerics;

namespace NearMiss.Platform.Input;

/// <summary>One frame of raw device state. Pointer positions in window pixels, origin top-left.</summary>
public sealed class InputSnapshot
{
    public readonly bool[] Keys = new bool[(int)KeyCode.Max];
    public Vector2 MousePosition;
    public bool MouseAvailable;
    public float Scroll;
    /// <summary>Left stick x/y (−1…1, y down), right stick x/y, triggers (0–1) of the first gamepad, as the device gives them.</summary>
    public float PadLeftX, PadLeftY, PadRightX, PadRightY, PadLeftTrigger, PadRightTrigger;
    public bool PadAvailable;
    /// <summary>Characters typed this frame (text fields).</summary>
    public readonly List<char> Typed = new(64); // room for the most a frame reads, so a key press grows nothing

    public void Clear()
    {
        Array.Clear(Keys);
        Scroll = 0; PadLeftX = PadLeftY = PadRightX = PadRightY = PadLeftTrigger = PadRightTrigger = 0;
        PadAvailable = false;
        Typed.Clear();
    }
}
