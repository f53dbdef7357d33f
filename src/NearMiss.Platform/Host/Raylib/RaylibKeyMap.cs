/*
 * Builds one fixed table of key pairs when the type is first used; RaylibInput walks it on each
 * poll to ask which keys are down, and inverts it into an array indexed by library number to
 * decode queued presses.
 */
using NearMiss.Platform.Input;
namespace NearMiss.Platform.Host.Raylib;

/// <summary>Our <see cref="KeyCode"/> numbering to the window library's key numbers (GLFW's).</summary>
internal static class RaylibKeyMap
{
    /// <summary>Pairs of (our key, library key).</summary>
    public static readonly (KeyCode ours, int theirs)[] Keys = Build();

    private static (KeyCode, int)[] Build()
    {
        // Library numbers must stay below 512, the reverse map's length, or queued taps of that
        // key are dropped; if two pairs shared a number, the later one would win there.
        var l = new List<(KeyCode, int)>
        {
            (KeyCode.Space, 32), (KeyCode.Quote, 39), (KeyCode.Comma, 44), (KeyCode.Minus, 45), (KeyCode.Period, 46),
            (KeyCode.Slash, 47), (KeyCode.Semicolon, 59), (KeyCode.Equals, 61), (KeyCode.LeftBracket, 91),
            (KeyCode.Backslash, 92), (KeyCode.RightBracket, 93), (KeyCode.BackQuote, 96),
            (KeyCode.Escape, 256), (KeyCode.Return, 257), (KeyCode.Tab, 258), (KeyCode.Backspace, 259),
            (KeyCode.Insert, 260), (KeyCode.Delete, 261), (KeyCode.RightArrow, 262), (KeyCode.LeftArrow, 263),
            (KeyCode.DownArrow, 264), (KeyCode.UpArrow, 265), (KeyCode.PageUp, 266), (KeyCode.PageDown, 267),
            (KeyCode.Home, 268), (KeyCode.End, 269), (KeyCode.Pause, 284),
            (KeyCode.KeypadPeriod, 330), (KeyCode.KeypadDivide, 331), (KeyCode.KeypadMultiply, 332),
            (KeyCode.KeypadMinus, 333), (KeyCode.KeypadPlus, 334), (KeyCode.KeypadEnter, 335), (KeyCode.KeypadEquals, 336),
            (KeyCode.LeftShift, 340), (KeyCode.LeftControl, 341), (KeyCode.LeftAlt, 342),
            (KeyCode.RightShift, 344), (KeyCode.RightControl, 345), (KeyCode.RightAlt, 346),
        };
        // Adding i relies on KeyCode numbering its digits consecutively: i = 3 pairs Alpha0 + 3
        // with 51 and Keypad0 + 3 with 323.
        for (int i = 0; i < 10; i++) { l.Add((KeyCode.Alpha0 + i, 48 + i)); l.Add((KeyCode.Keypad0 + i, 320 + i)); }
        // Letters use their uppercase ASCII codes, 65 to 90.
        for (int i = 0; i < 26; i++) l.Add((KeyCode.A + i, 65 + i));
        // Covers 290 to 301.
        for (int i = 0; i < 12; i++) l.Add((KeyCode.F1 + i, 290 + i));
        return l.ToArray();
    }
}
