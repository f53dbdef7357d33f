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

    /// <summary>
    /// A string value set from a builder (<see cref="PreferenceStore.SetString(string, StringBuilder)"/>): its characters
    /// are overwritten in place when the key is set again, so a text saved over and over (the profile) is not made anew
    /// each time. The string form is made when it is first read after a change.
    /// </summary>
    internal sealed class TextValue(int capacity)
    {
        private char[] _chars = new char[Math.Max(16, capacity)];
        private string? _string;
        public int Length { get; private set; }
        public ReadOnlySpan<char> Span => _chars.AsSpan(0, Length);
        public override string ToString() => _string ??= new string(Span);

        public bool Fits(StringBuilder text) => text.Length <= _chars.Length;

        /// <summary>Takes the builder's text; the caller checked it <see cref="Fits"/>.</summary>
        public void Take(StringBuilder text)
        {
            text.CopyTo(0, _chars.AsSpan(), text.Length);
            Length = text.Length;
            _string = null;
        }

        public bool SameText(StringBuilder text) => text.Equals(Span);
    }

    /// <summary>What a save writes with, kept by the store so that saving again makes nothing new.</summary>
    internal sealed class Writer
    {
        public readonly ArrayBufferWriter<byte> Bytes = new(4096);
        public char[] Chars = new char[1024];
    }

    /// <summary>The file's bytes for these members.</summary>
    public static byte[] Write(IReadOnlyList<string> order, IReadOnlyDictionary<string, object> values, IReadOnlyDictionary<string, byte[]> rawNames)
    {
        var w = new Writer();
        Write(w, order, values, rawNames);
        return w.Bytes.WrittenSpan.ToArray();
    }

    /// <summary>The file's bytes for these members, into <paramref name="w"/>'s byte buffer (emptied first).</summary>
    public static void Write(Writer w, IReadOnlyList<string> order, IReadOnlyDictionary<string, object> values, IReadOnlyDictionary<string, byte[]> rawNames)
    {
        var buffer = w.Bytes;
        buffer.ResetWrittenCount();
        Ascii(buffer, "{\n");
        for (int i = 0; i < order.Count; i++)
        {
            string k = order[i];
            Ascii(buffer, "  ");
            if (rawNames.TryGetValue(k, out var rawName)) { Ascii(buffer, "\""); buffer.Write(rawName); Ascii(buffer, "\""); }
            else Text(w, k);
            Ascii(buffer, ": ");
            switch (values[k])
            {
                case int n: Format(buffer, n); break;
                case float f: FormatFloat(buffer, f); break;
                case string str: Text(w, str); break;
                case TextValue t: Text(w, t.Span); break;
                case Raw r: buffer.Write(r.Json); break;
            }
            if (i < order.Count - 1) Ascii(buffer, ",");
            Ascii(buffer, "\n");
        }
        Ascii(buffer, "}\n");
    }

    private static void FormatFloat(ArrayBufferWriter<byte> buffer, float f)
    {
        if (float.IsNaN(f) || float.IsInfinity(f)) { Ascii(buffer, "0.0"); return; }
        var span = buffer.GetSpan(32);
        f.TryFormat(span, out int n, "R", CultureInfo.InvariantCulture);
        if (span[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0) { span[n++] = (byte)'.'; span[n++] = (byte)'0'; }
        buffer.Advance(n);
    }

    private static void Format(ArrayBufferWriter<byte> buffer, int n)
    {
        var span = buffer.GetSpan(16);
        n.TryFormat(span, out int written, default, CultureInfo.InvariantCulture);
        buffer.Advance(written);
    }

    private static void Ascii(ArrayBufferWriter<byte> buffer, string s)
    {
        var span = buffer.GetSpan(s.Length);
        for (int i = 0; i < s.Length; i++) span[i] = (byte)s[i];
        buffer.Advance(s.Length);
    }

    /// <summary>A JSON string of the text, quoted into the writer's characters and then encoded as UTF-8.</summary>
    private static void Text(Writer w, ReadOnlySpan<char> s)
    {
        int length = QuotedLength(s);
        if (w.Chars.Length < length) w.Chars = new char[Math.Max(length * 2, w.Chars.Length * 2)];
        var quoted = w.Chars.AsSpan(0, Quote(w.Chars, s));
        var span = w.Bytes.GetSpan(Utf8.GetByteCount(quoted));
        w.Bytes.Advance(Utf8.GetBytes(quoted, span));
    }

    private static int QuotedLength(ReadOnlySpan<char> s)
    {
        int n = 2;
        foreach (char c in s) n += c is '"' or '\\' or '\n' or '\r' or '\t' or '\b' or '\f' ? 2 : c < 0x20 ? 6 : 1;
        return n;
    }

    private static int Quote(Span<char> d, ReadOnlySpan<char> s)
    {
        int n = 0;
        d[n++] = '"';
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': d[n++] = '\\'; d[n++] = '"'; break;
                case '\\': d[n++] = '\\'; d[n++] = '\\'; break;
                case '\n': d[n++] = '\\'; d[n++] = 'n'; break;
                case '\r': d[n++] = '\\'; d[n++] = 'r'; break;
                case '\t': d[n++] = '\\'; d[n++] = 't'; break;
                case '\b': d[n++] = '\\'; d[n++] = 'b'; break;
                case '\f': d[n++] = '\\'; d[n++] = 'f'; break;
                default:
                    if (c < 0x20)
                    {
                        d[n++] = '\\'; d[n++] = 'u';
                        ((int)c).TryFormat(d[n..], out int hex, "X4", CultureInfo.InvariantCulture);
                        n += hex;
                    }
                    else d[n++] = c;
                    break;
            }
        }
        d[n++] = '"';
        return n;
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
