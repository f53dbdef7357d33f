using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace NearMiss.Platform.Prefs;

/// <summary>
/// The text of prefs.json: one JSON object, a member per line, in the store's key order. Integers, floats and strings
/// become store values; anything else (other shapes, numbers a float cannot hold, text that is not valid Unicode) is
/// kept as the bytes it was read as and written back unchanged, so a newer or hand-edited file loses nothing.
/// </summary>
internal static class PreferenceFile
{
    private static readonly UTF8Encoding Utf8 = new(false); // replaces what cannot be encoded, never throws

    /// <summary>A member kept as it was read: its JSON bytes, and for a string its text as well as it decodes.</summary>
    internal sealed class Raw(byte[] json, string? text)
    {
        public byte[] Json { get; } = json;
        /// <summary>For a string whose text is not valid Unicode: the text with U+FFFD for what could not be decoded.</summary>
        public string? Text { get; } = text;
        public bool SameAs(Raw other) => Json.AsSpan().SequenceEqual(other.Json);
    }

    /// <summary>One member as read: its key, the name's bytes when the name itself does not decode, and the value.</summary>
    internal readonly record struct Member(string Key, byte[]? RawName, object Value);

    /// <summary>Reads the members of the file's object in file order. Throws (any exception type) when the text is not one JSON object.</summary>
    public static List<Member> Parse(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith("\uFEFF"u8)) data = data[3..];
        var members = new List<Member>();
        var reader = new Utf8JsonReader(data);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) throw new JsonException("the preferences are not a JSON object");
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            byte[]? rawName = null;
            string key;
            try { key = reader.GetString()!; }
            catch (InvalidOperationException)
            {
                rawName = reader.ValueSpan.ToArray();
                key = DecodeLossy(rawName);
            }
            reader.Read();
            int start = (int)reader.TokenStartIndex;
            object value;
            switch (reader.TokenType)
            {
                case JsonTokenType.String:
                    try { value = reader.GetString()!; }
                    catch (InvalidOperationException) { value = new Raw(data[start..(int)reader.BytesConsumed].ToArray(), DecodeLossy(reader.ValueSpan)); }
                    break;
                case JsonTokenType.Number:
                    value = Number(reader.ValueSpan) ?? new Raw(reader.ValueSpan.ToArray(), null);
                    break;
                default:
                    reader.Skip();
                    value = new Raw(data[start..(int)reader.BytesConsumed].ToArray(), null);
                    break;
            }
            members.Add(new Member(key, rawName, value));
        }
        if (reader.TokenType != JsonTokenType.EndObject) throw new JsonException("the preferences object is not closed");
        if (reader.Read()) throw new JsonException("content after the preferences object");
        return members;
    }

    /// <summary>An integer in the 32-bit range, or a float that holds the number; null when neither does.</summary>
    private static object? Number(ReadOnlySpan<byte> raw)
    {
        bool integral = raw.IndexOfAny("."u8) < 0 && raw.IndexOfAny("eE"u8) < 0;
        if (integral) return int.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i) ? i : null;
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out double d)) return null;
        float f = (float)d;
        return float.IsFinite(f) && (f != 0f || d == 0.0) ? f : null;
    }

    /// <summary>The file's bytes for these members.</summary>
    public static byte[] Write(IReadOnlyList<string> order, IReadOnlyDictionary<string, object> values, IReadOnlyDictionary<string, byte[]> rawNames)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        Ascii(buffer, "{\n");
        var sb = new StringBuilder(64);
        for (int i = 0; i < order.Count; i++)
        {
            string k = order[i];
            Ascii(buffer, "  ");
            if (rawNames.TryGetValue(k, out var rawName)) { Ascii(buffer, "\""); buffer.Write(rawName); Ascii(buffer, "\""); }
            else Text(buffer, sb, k);
            Ascii(buffer, ": ");
            switch (values[k])
            {
                case int n: Ascii(buffer, n.ToString(CultureInfo.InvariantCulture)); break;
                case float f: Ascii(buffer, FormatFloat(f)); break;
                case string s: Text(buffer, sb, s); break;
                case Raw r: buffer.Write(r.Json); break;
            }
            if (i < order.Count - 1) Ascii(buffer, ",");
            Ascii(buffer, "\n");
        }
        Ascii(buffer, "}\n");
        return buffer.WrittenSpan.ToArray();
    }

    internal static string FormatFloat(float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) return "0.0";
        string s = f.ToString("R", CultureInfo.InvariantCulture);
        if (s.IndexOfAny(['.', 'E', 'e']) < 0) s += ".0";
        return s;
    }

    private static void Ascii(ArrayBufferWriter<byte> buffer, string s)
    {
        var span = buffer.GetSpan(s.Length);
        for (int i = 0; i < s.Length; i++) span[i] = (byte)s[i];
        buffer.Advance(s.Length);
    }

    private static void Text(ArrayBufferWriter<byte> buffer, StringBuilder sb, string s)
    {
        sb.Clear();
        Quote(sb, s);
        string quoted = sb.ToString();
        var span = buffer.GetSpan(Utf8.GetMaxByteCount(quoted.Length));
        buffer.Advance(Utf8.GetBytes(quoted, span));
    }

    private static void Quote(StringBuilder sb, string s)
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
                case '\b': sb.Append("\\b"); break;
                case '\f': sb.Append("\\f"); break;
                default:
                    if (c < 0x20) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    /// <summary>
    /// The text of a string token's bytes (between the quotes, escapes as written) that the strict decoder refused:
    /// bytes that are not UTF-8 and escaped surrogates without their partner each become U+FFFD.
    /// </summary>
    internal static string DecodeLossy(ReadOnlySpan<byte> inner)
    {
        var sb = new StringBuilder(inner.Length);
        while (!inner.IsEmpty)
        {
            int bs = inner.IndexOf((byte)'\\');
            var plain = bs < 0 ? inner : inner[..bs];
            sb.Append(Utf8.GetString(plain));
            if (bs < 0 || bs + 1 >= inner.Length) break;
            byte e = inner[bs + 1];
            int next = bs + 2;
            switch (e)
            {
                case (byte)'n': sb.Append('\n'); break;
                case (byte)'r': sb.Append('\r'); break;
                case (byte)'t': sb.Append('\t'); break;
                case (byte)'b': sb.Append('\b'); break;
                case (byte)'f': sb.Append('\f'); break;
                case (byte)'u':
                    if (next + 4 <= inner.Length && Utf8Parser.TryParse(inner.Slice(next, 4), out ushort unit, out int used, 'X') && used == 4)
                    {
                        sb.Append((char)unit);
                        next += 4;
                    }
                    else sb.Append('\uFFFD');
                    break;
                default: sb.Append((char)e); break; // \" \\ \/
            }
            inner = inner[next..];
        }
        for (int i = 0; i < sb.Length; i++)
        {
            char c = sb[i];
            if (char.IsHighSurrogate(c) && i + 1 < sb.Length && char.IsLowSurrogate(sb[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) sb[i] = '\uFFFD';
        }
        return sb.ToString();
    }
}
