/*
 * Produces valid profile texts and prefs files with random content, and damaged versions of them,
 * for feeding to code that reads saves. ValidProfile and ValidPrefs go through the game's own
 * writers; MutateProfile and MutatePrefs then apply one to four stacked edits, one on characters
 * and the other on bytes. Every random choice draws from the single generator, so the same seed
 * gives the same inputs only if the methods are called in the same order with the same arguments.
 * Adding or moving a draw changes all that follow.
 */
using System.Globalization;
using System.Text;
using NearMiss.Game.Progression;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;

namespace NearMiss.Bench;

/// <summary>
/// Hostile save data made from valid data by a seeded stream: byte or character flips, truncations, splices of two
/// valid texts, values swapped for other shapes, lone surrogates (escaped and raw), huge numbers, deep nesting,
/// duplicated members and invalid UTF-8.
/// </summary>
internal sealed class FuzzInputs(ulong seed)
{
    private readonly Rng _rng = new(seed);

    /// <summary>
    /// Whole JSON values put in place of others: wrong types, numbers in odd notations or inside
    /// strings, dates at and beyond their limits, and both int limits with the value one past each,
    /// such as 2147483647 and 2147483648.
    /// </summary>
    private static readonly string[] ValueSwaps =
    {
        "true", "false", "null", "\"x\"", "\"\"", "[]", "[1,2]", "{}", "{\"a\":[{}]}", "1.5", "-0", "0.0", "1e999", "-1e-999",
        "2147483647", "2147483648", "-2147483648", "-2147483649", "48210.0", "4.821e4", "\"48210\"", "\"-7\"", "\"1e3\"",
        "\"\\uD800\"", "\"\\uDC00x\"", "\"\\uD83D\\uDE00\"", "\"\\u0000\"", "99999999999999999999999999999999", "1E+400", "\"12/31/9999 23:59:59\"",
        "\"01/01/0001 00:00:00\"", "\"13/45/2020 99:99:99\"", "0", "-1", "1",
    };

    private static readonly string[] Pieces =
    {
        "\\uD800", "\\uDFFF", "\\uD83D", "\\uDE00", "\uD800", "\uDC00", "\\", "\"", "{", "}", "[", "]", ",", ":", "\\u00", "\\x",
        "\u0001", "\n", " ", "\uFFFF", "\u00E9", "null", "1e", "-", ".", "0x10", "NaN", "Infinity",
    };

    /// <summary>
    /// Gives 0 to n - 1. n must be above zero, since 0 would divide by zero; callers therefore pass
    /// Length + 1 or check for empty first.
    /// </summary>
    public int Next(int n) => (int)(_rng.NextULong() % (ulong)n);
    private bool Chance(int percent) => Next(100) < percent;

    // ---------------- profile texts ----------------

    /// <summary>A valid profile text as the game writes it, with random values.</summary>
    public string ValidProfile()
    {
        var p = new PlayerProfile
        {
            mNumberOfAction = Int(),
            rmvads = Int(),
            level = Next(30) - 1,
            selectedLevel = Next(30),
            cash = Int(),
            gem = Int(),
            m_FbID = Chance(50) ? "-1" : Text(12),
            m_usrn = Chance(30) ? null : Text(16),
            ts = Next(400),
            tpsr = Int(),
            nmsr = Next(500),
            nmsr120 = Next(300),
            nmsr160 = Next(200),
            nmsr200 = Next(100),
        };
        // The day stops at 28 so that it exists in every month, and the year runs from 1 to 9998,
        // so the DateTime constructor cannot throw.
        p.AG = new TimeRefillUnit(1 + Next(100000), Int(), Int(), Text(8), Text(8), Text(8)) { ltc = new DateTime(1 + Next(9998), 1 + Next(12), 1 + Next(28), Next(24), Next(60), Next(60)), tta = Int() };
        for (int i = Next(5); i > 0; i--) p.ac.Add(Int());
        for (int i = Next(5); i > 0; i--) p.acc.Add(Int());
        for (int i = Next(8); i > 0; i--)
        {
            // The open map gets an int, a bool or a text, boxed as object. Keys come from Text as
            // well and can be empty.
            object v = Next(3) switch { 0 => Int(), 1 => Chance(50), _ => Text(10) };
            p.m_Everything[Text(10)] = v;
        }
        return p.ToJsonString();
    }

    /// <summary>
    /// Edits a one to four times, each edit working on the result of the last. b is only the donor
    /// for the splice in case 2. The result may be empty, and may still be valid.
    /// </summary>
    public string MutateProfile(string a, string b)
    {
        string s = a;
        for (int n = 1 + Next(4); n > 0; n--)
        {
            switch (Next(9))
            {
                case 0: s = FlipChar(s); break;
                case 1: s = s[..Next(s.Length + 1)]; break;
                // Joins a start of s to an end of b. The two cuts are independent, so a member can
                // be repeated, lost or split in the middle.
                case 2: s = s[..Next(s.Length + 1)] + b[Next(b.Length + 1)..]; break;
                case 3: s = SwapValue(s); break;
                case 4: s = Insert(s, Pieces[Next(Pieces.Length)]); break;
                case 5: s = Insert(s, Chance(50) ? new string('9', 1 + Next(400)) : "1e" + new string('9', 1 + Next(20))); break;
                // Opens 1 to 120 arrays. Four times in five none is closed; otherwise the number
                // of closing brackets is drawn separately and seldom matches.
                case 6: s = Insert(s, "\"deep\":" + new string('[', 1 + Next(120)) + new string(']', Chance(80) ? 0 : 1 + Next(120)) + ","); break;
                case 7: s = DuplicateMember(s); break;
                default: s = Insert(s, Chance(50) ? " \t\r\n" : "\"unknown\":" + ValueSwaps[Next(ValueSwaps.Length)] + ","); break;
            }
        }
        return s;
    }

    private string FlipChar(string s)
    {
        // An earlier cut can leave nothing, and Next(0) would throw.
        if (s.Length == 0) return s;
        int i = Next(s.Length);
        // Equal chances of a printable ASCII character, a control character, a lone surrogate half
        // or any UTF-16 unit.
        char c = Next(4) switch { 0 => (char)(32 + Next(95)), 1 => (char)Next(32), 2 => (char)(0xD800 + Next(0x800)), _ => (char)Next(0x10000) };
        return s[..i] + c + s[(i + 1)..];
    }

    private string Insert(string s, string piece)
    {
        int i = Next(s.Length + 1);
        return s[..i] + piece + s[i..];
    }

    /// <summary>Replaces the value after a random ':' (up to the next ',' or '}') with a value of another shape.</summary>
    private string SwapValue(string s)
    {
        // Colons inside strings are collected too, so the swap can also land within a key or a
        // text.
        var colons = new List<int>();
        for (int i = 0; i < s.Length; i++) if (s[i] == ':') colons.Add(i);
        if (colons.Count == 0) return s;
        int start = colons[Next(colons.Count)] + 1;
        int end = start;
        bool inString = false;
        while (end < s.Length)
        {
            char c = s[end];
            // Commas and braces inside a string do not end the value, and a quote after a
            // backslash does not end the string. Brackets are not tracked: swapping true into
            // {"a":[1,2]} stops at the inner comma and gives {"a":true,2]}.
            if (c == '"' && (end == start || s[end - 1] != '\\')) inString = !inString;
            if (!inString && (c == ',' || c == '}')) break;
            end++;
        }
        return s[..start] + ValueSwaps[Next(ValueSwaps.Length)] + s[end..];
    }

    private string DuplicateMember(string s)
    {
        // Max keeps the argument of Next at 1 for an empty text, where IndexOf then finds nothing
        // and s is returned unchanged.
        int comma = s.IndexOf(',', Next(Math.Max(1, s.Length)));
        if (comma < 0) return s;
        int next = s.IndexOf(',', comma + 1);
        if (next < 0) return s;
        // Repeats the stretch between two commas: {"a":1,"b":2,"c":3} cut at the first comma
        // becomes {"a":1,"b":2,"b":2,"c":3}. If a comma lies in a string or a list, the copy is a
        // fragment instead.
        return s[..next] + s[comma..next] + s[next..];
    }

    /// <summary>
    /// Leans towards the edges: zero, the three values at either end of int, and small negatives
    /// each get one draw in six, ordinary values up to 99999 the other two.
    /// </summary>
    private int Int() => Next(6) switch
    {
        0 => 0,
        1 => int.MaxValue - Next(3),
        2 => int.MinValue + Next(3),
        3 => -Next(1000),
        _ => Next(100000),
    };

    /// <summary>Text with what a player name or a key can hold: accents, emoji pairs, control characters, escapes, and cut emoji.</summary>
    private string Text(int max)
    {
        var sb = new StringBuilder();
        // max limits the number of pieces, not characters: an emoji adds two, so Text(10) can
        // return 20. Zero pieces give an empty text.
        for (int n = Next(max + 1); n > 0; n--)
        {
            switch (Next(8))
            {
                case 0: sb.Append("\uD83D\uDE00"); break;
                case 1: sb.Append((char)(0xD800 + Next(0x800))); break;
                case 2: sb.Append((char)Next(32)); break;
                case 3: sb.Append("\"\\/"[Next(3)]); break;
                case 4: sb.Append((char)(0xA0 + Next(0x1000))); break;
                default: sb.Append((char)(32 + Next(95))); break;
            }
        }
        return sb.ToString();
    }

    // ---------------- prefs.json files ----------------

    /// <summary>A prefs.json as the store writes it: a profile, integers, floats and strings.</summary>
    public byte[] ValidPrefs(string workDir)
    {
        string dir = Path.Combine(workDir, "seed");
        Directory.CreateDirectory(dir);
        // The folder is the same for every call with one workDir, so the previous file is removed
        // to keep its keys out of the new store. Calls sharing a workDir must not overlap.
        File.Delete(Path.Combine(dir, PreferenceStore.FileName));
        var store = new PreferenceStore(dir);
        store.SetString(PlayerProfile.PrefsKey, ValidProfile());
        for (int i = Next(6); i > 0; i--)
        {
            string key = Text(8);
            switch (Next(3))
            {
                case 0: store.SetInt(key, Int()); break;
                case 1: store.SetFloat(key, (float)(Int() / 7.0)); break;
                default: store.SetString(key, Text(12)); break;
            }
        }
        // The bytes are read back from disk, so the store has to be saved first.
        store.Save();
        return File.ReadAllBytes(store.FilePath);
    }

    public byte[] MutatePrefs(byte[] a, byte[] b)
    {
        // Works on a copy, so the caller's array stays intact and can be mutated again.
        var s = new List<byte>(a);
        for (int n = 1 + Next(4); n > 0; n--)
        {
            switch (Next(8))
            {
                case 0: if (s.Count > 0) s[Next(s.Count)] = (byte)Next(256); break;
                case 1: { int cut = Next(s.Count + 1); s.RemoveRange(cut, s.Count - cut); break; }
                case 2: { int cut = Next(s.Count + 1); s.RemoveRange(cut, s.Count - cut); int from = Next(b.Length + 1); s.AddRange(b.AsSpan(from).ToArray()); break; }
                // Decoding replaces invalid bytes with U+FFFD, so damage done by an earlier round
                // is turned into valid UTF-8 here.
                case 3: s = new List<byte>(Encoding.UTF8.GetBytes(SwapValue(Encoding.UTF8.GetString(s.ToArray())))); break;
                // Three kinds of invalid UTF-8: a byte that never occurs in it, a lead byte
                // without its second byte, and an encoded surrogate.
                case 4: s.InsertRange(Next(s.Count + 1), Next(3) switch { 0 => new byte[] { 0xFF }, 1 => new byte[] { 0xC3 }, _ => new byte[] { 0xED, 0xA0, 0x80 } }); break;
                // Encoding turns the raw surrogates among the pieces into U+FFFD, so here only
                // their escaped forms arrive as surrogates.
                case 5: s.InsertRange(Next(s.Count + 1), Encoding.UTF8.GetBytes(Pieces[Next(Pieces.Length)])); break;
                case 6: s.InsertRange(Next(s.Count + 1), Encoding.UTF8.GetBytes("\"k" + Next(9).ToString(CultureInfo.InvariantCulture) + "\": " + ValueSwaps[Next(ValueSwaps.Length)] + ",\n")); break;
                // Either a byte order mark at the very start or a run of 1 to 100 opening braces
                // at any position.
                default: if (Chance(50)) s.InsertRange(0, new byte[] { 0xEF, 0xBB, 0xBF }); else s.InsertRange(Next(s.Count + 1), Encoding.UTF8.GetBytes(new string('{', 1 + Next(100)))); break;
            }
        }
        return s.ToArray();
    }
}
