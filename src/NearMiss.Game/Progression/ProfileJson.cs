using System.Globalization;
using System.Text;
using System.Text.Json;

namespace NearMiss.Game.Progression;

/// <summary>
/// The profile's JSON text, written by hand because it is a file format: compact, members in field order, every
/// field written, strings escaped with upper-case \u digits, times as MM/dd/yyyy HH:mm:ss. Reading matches members
/// by name in any order, skips unknown ones and keeps constructor defaults for missing or mistyped ones.
/// </summary>
public static class ProfileJson
{
    public const string DateTimeFormat = "MM/dd/yyyy HH:mm:ss";

    // ---------------- writing ----------------

    public static string Write(PlayerProfile p)
    {
        var sb = new StringBuilder(512);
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
        return sb.ToString();
    }

    private static void WriteRefill(StringBuilder sb, TimeRefillUnit? u)
    {
        if (u == null) { sb.Append("null"); return; }
        sb.Append('{');
        Int(sb, "ta", u.ta, first: true);
        Int(sb, "mv", u.mv);
        Int(sb, "cv", u.cv);
        Int(sb, "dv", u.dv);
        Str(sb, "ltc", u.ltc.ToString(DateTimeFormat, CultureInfo.InvariantCulture));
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
            case int i: sb.Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            case string s: Quote(sb, s); break;
            case long l: sb.Append(l.ToString(CultureInfo.InvariantCulture)); break;
            case float f when float.IsFinite(f): sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); break;
            case double d when double.IsFinite(d): sb.Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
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
        sb.Append(value.ToString(CultureInfo.InvariantCulture));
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
                sb.Append(list[i].ToString(CultureInfo.InvariantCulture));
            }
        sb.Append(']');
    }

    /// <summary>A JSON string: \" \\ \n \r \t \f \b, and \uXXXX (upper-case) for anything else below 32 or above 126.</summary>
    public static void Quote(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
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
                    if (c < 32 || c > 126) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---------------- reading ----------------

    /// <summary>Reads a profile text. Throws <see cref="JsonException"/> when the text is not a JSON object.</summary>
    public static PlayerProfile Read(string text)
    {
        using var doc = JsonDocument.Parse(text);
        return Read(doc.RootElement);
    }

    /// <summary>Maps a JSON object onto a new profile by member name.</summary>
    public static PlayerProfile Read(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new JsonException("the profile text is not a JSON object");
        var p = new PlayerProfile();
        foreach (var m in root.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "mNumberOfAction": ReadInt(v, ref p.mNumberOfAction); break;
                case "rmvads": ReadInt(v, ref p.rmvads); break;
                case "level": ReadInt(v, ref p.level); break;
                case "selectedLevel": ReadInt(v, ref p.selectedLevel); break;
                case "cash": ReadInt(v, ref p.cash); break;
                case "gem": ReadInt(v, ref p.gem); break;
                case "AG": if (v.ValueKind == JsonValueKind.Object) p.AG = ReadRefill(v); break;
                case "m_FbID": ReadText(v, ref p.m_FbID); break;
                case "m_usrn": ReadString(v, ref p.m_usrn); break;
                case "ac": ReadIntList(v, p.ac); break;
                case "acc": ReadIntList(v, p.acc); break;
                case "ts": ReadInt(v, ref p.ts); break;
                case "tpsr": ReadInt(v, ref p.tpsr); break;
                case "nmsr": ReadInt(v, ref p.nmsr); break;
                case "nmsr120": ReadInt(v, ref p.nmsr120); break;
                case "nmsr160": ReadInt(v, ref p.nmsr160); break;
                case "nmsr200": ReadInt(v, ref p.nmsr200); break;
                case "m_Everything": ReadMap(v, p.m_Everything); break;
            }
        }
        return p;
    }

    private static TimeRefillUnit ReadRefill(JsonElement o)
    {
        var u = new TimeRefillUnit();
        foreach (var m in o.EnumerateObject())
        {
            var v = m.Value;
            switch (m.Name)
            {
                case "ta": ReadInt(v, ref u.ta); break;
                case "mv": ReadInt(v, ref u.mv); break;
                case "cv": ReadInt(v, ref u.cv); break;
                case "dv": ReadInt(v, ref u.dv); break;
                case "ltc":
                    if (v.ValueKind == JsonValueKind.String && TimeRefillUnit.TryParseTime(v.GetString(), out var t)) u.ltc = t;
                    break;
                case "tta": ReadInt(v, ref u.tta); break;
                case "kv": ReadText(v, ref u.kv); break;
                case "kt": ReadText(v, ref u.kt); break;
                case "etn": ReadText(v, ref u.etn); break;
                case "fetn": ReadText(v, ref u.fetn); break;
            }
        }
        return u;
    }

    private static void ReadInt(JsonElement v, ref int field)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int i)) field = i;
    }

    private static void ReadString(JsonElement v, ref string? field)
    {
        if (v.ValueKind == JsonValueKind.String) field = v.GetString();
        else if (v.ValueKind == JsonValueKind.Null) field = null;
    }

    // a text that must not be null keeps its default when the member is null or not a string
    private static void ReadText(JsonElement v, ref string field)
    {
        if (v.ValueKind == JsonValueKind.String) field = v.GetString() ?? field;
    }

    private static void ReadIntList(JsonElement v, List<int> list)
    {
        if (v.ValueKind != JsonValueKind.Array) return;
        list.Clear();
        foreach (var e in v.EnumerateArray())
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int i)) list.Add(i);
    }

    private static void ReadMap(JsonElement v, OrderedDictionary<string, object> map)
    {
        if (v.ValueKind != JsonValueKind.Object) return;
        map.Clear();
        foreach (var m in v.EnumerateObject())
        {
            object? value = m.Value.ValueKind switch
            {
                JsonValueKind.String => m.Value.GetString(),
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                JsonValueKind.Number => m.Value.TryGetInt32(out int i) ? i : (object)(float)m.Value.GetDouble(),
                _ => null,
            };
            if (value != null) map[m.Name] = value;
        }
    }
}
