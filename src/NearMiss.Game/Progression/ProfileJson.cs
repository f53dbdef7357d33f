using System.Globalization;
using System.Text;
using System.Text.Json;

namespace NearMiss.Game.Progression;

/// <summary>
/// The profile's JSON text, written by hand because it is a file format: compact, members in field order, every
/// field written, strings escaped with upper-case \u digits, times as MM/dd/yyyy HH:mm:ss. Reading matches members
/// by name in any order, skips unknown ones and keeps constructor defaults for missing (or null) ones. A text that
/// is not a profile this writer could have made (malformed JSON, a value of the wrong shape, a number outside its
/// field's range or with a fraction, a refill interval under 1 s, a time that does not parse) is refused whole with
/// a <see cref="JsonException"/>, so the caller keeps it aside instead of saving over part of it.
/// </summary>
public static class ProfileJson
{
    public const string DateTimeFormat = "MM/dd/yyyy HH:mm:ss";

    // ---------------- writing ----------------

    public static string Write(PlayerProfile p)
    {
        var sb = new StringBuilder(512);
        Write(p, sb);
        return sb.ToString();
    }

    /// <summary>Appends the profile's text to <paramref name="sb"/>; makes nothing but what the builder may need to grow.</summary>
    public static void Write(PlayerProfile p, StringBuilder sb)
    {
        sb.Append('{');
        Int(sb, "mNumberOfAction", p.mNumberOfAction, first: true);
        Int(sb, "rmvads", p.rmvads);
        Int(sb, "level", p.level);
        Int(sb, "selectedLevel", p.selectedLevel);
        Int(sb, "cash", p.cash);
        Int(sb, "gem", p.gem);
        Name(sb, "AG", false);
        WriteRefill(sb, p.AG);
        Str(sb, "m_FbID", p.m_FbID);
        Str(sb, "m_usrn", p.m_usrn);
        Name(sb, "ac", false);
        IntList(sb, p.ac);
        Name(sb, "acc", false);
        IntList(sb, p.acc);
        Int(sb, "ts", p.ts);
        Int(sb, "tpsr", p.tpsr);
        Int(sb, "nmsr", p.nmsr);
        Int(sb, "nmsr120", p.nmsr120);
        Int(sb, "nmsr160", p.nmsr160);
        Int(sb, "nmsr200", p.nmsr200);
        Name(sb, "m_Everything", false);
        WriteMap(sb, p.m_Everything);
        sb.Append('}');
    }

    private static void WriteRefill(StringBuilder sb, TimeRefillUnit? u)
    {
        if (u == null) { sb.Append("null"); return; }
        sb.Append('{');
        Int(sb, "ta", u.ta, first: true);
        Int(sb, "mv", u.mv);
        Int(sb, "cv", u.cv);
        Int(sb, "dv", u.dv);
        Span<char> ltc = stackalloc char[64];
        Name(sb, "ltc", false);
        if (u.ltc.TryFormat(ltc, out int n, DateTimeFormat, CultureInfo.InvariantCulture)) Quote(sb, ltc[..n]);
        else Quote(sb, u.ltc.ToString(DateTimeFormat, CultureInfo.InvariantCulture));
        Int(sb, "tta", u.tta);
        Str(sb, "kv", u.kv);
        Str(sb, "kt", u.kt);
        Str(sb, "etn", u.etn);
        Str(sb, "fetn", u.fetn);
        sb.Append('}');
    }

    private static void WriteMap(StringBuilder sb, OrderedDictionary<string, object>? map)
    {
        sb.Append('{');
        if (map != null)
        {
            bool first = true;
            foreach (var kv in map)
            {
                Name(sb, kv.Key, first);
                first = false;
                Value(sb, kv.Value);
            }
        }
        sb.Append('}');
    }

    private static void Value(StringBuilder sb, object? v)
    {
        switch (v)
        {
            case null: sb.Append("null"); break;
            case int i: Number(sb, i); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: Quote(sb, s); break;
            case RawJsonValue raw: sb.Append(raw.Json); break;
            case long l: Number(sb, l); break;
            case float f when float.IsFinite(f): Number(sb, f); break;
            case double d when double.IsFinite(d): Number(sb, d); break;
            default: Quote(sb, Convert.ToString(v, CultureInfo.InvariantCulture) ?? ""); break;
        }
    }

    private static void Name(StringBuilder sb, string name, bool first)
    {
        if (!first) sb.Append(',');
        Quote(sb, name);
        sb.Append(':');
    }

    private static void Int(StringBuilder sb, string name, int value, bool first = false)
    {
        Name(sb, name, first);
        Number(sb, value);
    }

    private static void Str(StringBuilder sb, string name, string? value)
    {
        Name(sb, name, false);
        if (value == null) sb.Append("null");
        else Quote(sb, value);
    }

    private static void IntList(StringBuilder sb, List<int>? list)
    {
        sb.Append('[');
        if (list != null)
            for (int i = 0; i < list.Count; i++)
            {
                if (i > 0) sb.Append(',');
                Number(sb, list[i]);
            }
        sb.Append(']');
    }

    /// <summary>
    /// A JSON string: \" \\ \n \r \t \f \b, and \uXXXX (upper-case) for anything else below 32 or above 126. A surrogate
    /// without its partner (a name cut inside an emoji) is written as U+FFFD, so the text is always valid.
    /// </summary>
    public static void Quote(StringBuilder sb, string s) => Quote(sb, s.AsSpan());

    /// <inheritdoc cref="Quote(StringBuilder, string)"/>
    public static void Quote(StringBuilder sb, ReadOnlySpan<char> s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (char.IsSurrogate(c))
            {
                if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                {
                    Unit(sb, c);
                    Unit(sb, s[++i]);
                }
                else Unit(sb, '\uFFFD');
                continue;
            }
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                case '\f': sb.Append("\\f"); break;
                case '\b': sb.Append("\\b"); break;
                default:
                    if (c < 32 || c > 126) Unit(sb, c);
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    private static void Unit(StringBuilder sb, char c)
    {
        Span<char> hex = stackalloc char[4];
        ((int)c).TryFormat(hex, out _, "X4", CultureInfo.InvariantCulture);
        sb.Append("\\u").Append(hex);
    }

    // numbers formatted on the stack and appended: the builder's own number appends box in unoptimised code
    // formatted into the builder, with no text of their own
    private static void Number<T>(StringBuilder sb, T v) where T : ISpanFormattable => sb.Append(CultureInfo.InvariantCulture, $"{v}");
    private static void Number(StringBuilder sb, float v) => sb.Append(CultureInfo.InvariantCulture, $"{v:R}");
    private static void Number(StringBuilder sb, double v) => sb.Append(CultureInfo.InvariantCulture, $"{v:R}");

    // ---------------- reading ----------------

    /// <summary>Reads a profile text. Throws <see cref="JsonException"/>, and nothing else, when it is not a profile.</summary>
    public static PlayerProfile Read(string text)
    {
        if (text == null) throw new JsonException("no profile text");
        var s = new JsonScanner(text);
        if (s.Peek() != '{') throw s.Fail("a profile is a JSON object");
        var p = new PlayerProfile();
        if (s.BeginObject())
            do ReadMember(s, s.ReadName(), p); while (s.NextMember());
        s.ExpectEnd();
        return p;
    }

    /// <summary>Maps a JSON object onto a new profile by member name (same rules as the text).</summary>
    public static PlayerProfile Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the profile text is not a JSON object");
        return Read(root.GetRawText());
    }

    private static void ReadMember(JsonScanner s, string name, PlayerProfile p)
    {
        switch (name)
        {
            case "mNumberOfAction": ReadInt(s, ref p.mNumberOfAction); break;
            case "rmvads": ReadInt(s, ref p.rmvads); break;
            case "level": ReadInt(s, ref p.level); break;
            case "selectedLevel": ReadInt(s, ref p.selectedLevel); break;
            case "cash": ReadInt(s, ref p.cash); break;
            case "gem": ReadInt(s, ref p.gem); break;
            case "AG":
                if (!s.AcceptNull()) p.AG = ReadRefill(s);
                break;
            case "m_FbID": ReadText(s, ref p.m_FbID); break;
            case "m_usrn": p.m_usrn = s.AcceptNull() ? null : ExpectString(s); break;
            case "ac": ReadIntList(s, p.ac); break;
            case "acc": ReadIntList(s, p.acc); break;
            case "ts": ReadInt(s, ref p.ts); break;
            case "tpsr": ReadInt(s, ref p.tpsr); break;
            case "nmsr": ReadInt(s, ref p.nmsr); break;
            case "nmsr120": ReadInt(s, ref p.nmsr120); break;
            case "nmsr160": ReadInt(s, ref p.nmsr160); break;
            case "nmsr200": ReadInt(s, ref p.nmsr200); break;
            case "m_Everything": ReadMap(s, p.m_Everything); break;
            default: s.SkipValue(); break;
        }
    }

    private static TimeRefillUnit ReadRefill(JsonScanner s)
    {
        if (s.Peek() != '{') throw s.Fail("\"AG\" is an object");
        var u = new TimeRefillUnit();
        if (s.BeginObject())
        {
            do
            {
                switch (s.ReadName())
                {
                    case "ta": ReadInt(s, ref u.ta); break;
                    case "mv": ReadInt(s, ref u.mv); break;
                    case "cv": ReadInt(s, ref u.cv); break;
                    case "dv": ReadInt(s, ref u.dv); break;
                    case "ltc":
                        if (s.AcceptNull()) break;
                        if (!TimeRefillUnit.TryParseTime(ExpectString(s), out var t)) throw s.Fail("\"ltc\" is not a time of the form " + DateTimeFormat);
                        u.ltc = t;
                        break;
                    case "tta": ReadInt(s, ref u.tta); break;
                    case "kv": ReadText(s, ref u.kv); break;
                    case "kt": ReadText(s, ref u.kt); break;
                    case "etn": ReadText(s, ref u.etn); break;
                    case "fetn": ReadText(s, ref u.fetn); break;
                    default: s.SkipValue(); break;
                }
            } while (s.NextMember());
        }
        // a refill every fraction of a second is no counter this game makes, and would keep the catch-up busy
        if (u.ta < 1) throw s.Fail("a refill interval below 1 s");
        return u;
    }

    /// <summary>A 32-bit integer: a number (48210.0 is 48210) or a string holding one; null keeps the field as it is.</summary>
    private static void ReadInt(JsonScanner s, ref int field)
    {
        if (s.AcceptNull()) return;
        field = ExpectInt(s);
    }

    private static int ExpectInt(JsonScanner s)
    {
        char c = s.Peek();
        int value;
        JsonNumber.Kind kind;
        if (c == '"')
        {
            string text = s.ReadString();
            int end = 0;
            if (!JsonNumber.Match(text, ref end) || end != text.Length) throw s.Fail("a string that is not a number where a number belongs");
            kind = JsonNumber.Classify(text, out value);
        }
        else kind = JsonNumber.Classify(s.ReadNumberToken(), out value);
        return kind switch
        {
            JsonNumber.Kind.Int32 => value,
            JsonNumber.Kind.OutOfRange => throw s.Fail("a number beyond the 32-bit range"),
            _ => throw s.Fail("a number with a fraction where a whole number belongs"),
        };
    }

    private static string ExpectString(JsonScanner s)
    {
        if (s.Peek() != '"') throw s.Fail("a string expected");
        return s.ReadString();
    }

    // a text that must not be null keeps its value when the member is null
    private static void ReadText(JsonScanner s, ref string field)
    {
        if (!s.AcceptNull()) field = ExpectString(s);
    }

    private static void ReadIntList(JsonScanner s, List<int> list)
    {
        if (s.AcceptNull()) return;
        if (s.Peek() != '[') throw s.Fail("a list expected");
        list.Clear();
        if (s.BeginArray())
            do list.Add(ExpectInt(s)); while (s.NextElement());
    }

    private static void ReadMap(JsonScanner s, OrderedDictionary<string, object> map)
    {
        if (s.AcceptNull()) return;
        if (s.Peek() != '{') throw s.Fail("\"m_Everything\" is an object");
        map.Clear();
        if (!s.BeginObject()) return;
        do
        {
            string key = s.ReadName();
            char c = s.Peek();
            object value;
            if (c == '"') value = s.ReadString();
            else if (c is 't' or 'f') value = s.AcceptBool()!.Value;
            else if (c == '-' || (c >= '0' && c <= '9'))
            {
                var token = s.ReadNumberToken();
                value = JsonNumber.Classify(token, out int i) == JsonNumber.Kind.Int32 ? i : new RawJsonValue(token.ToString(), isNumber: true);
            }
            else value = new RawJsonValue(s.SkipValue(), isNumber: false);
            map[key] = value;
        } while (s.NextMember());
    }
}
