using System.Text;
using System.Text.Json;

namespace NearMiss.Game.Progression;

/// <summary>
/// A strict reader of JSON text (RFC 8259: no comments, no trailing commas, at most <see cref="MaxDepth"/> levels) over a
/// string, one token at a time. Every malformed text ends in a <see cref="JsonException"/>. Escaped surrogates without
/// their partner read as U+FFFD, as text written before the writer replaced them.
/// </summary>
internal sealed class JsonScanner(string text)
{
    public const int MaxDepth = 64;

    private readonly string _s = text;
    private readonly StringBuilder _sb = new();
    private int _pos;
    private int _depth;

    /// <summary>The next character after white space, or '\0' at the end.</summary>
    public char Peek()
    {
        SkipSpace();
        return _pos < _s.Length ? _s[_pos] : '\0';
    }

    public void Expect(char c)
    {
        if (Peek() != c) throw Fail($"'{c}' expected");
        _pos++;
    }

    /// <summary>Consumes <paramref name="c"/> when it is next.</summary>
    public bool Accept(char c)
    {
        if (Peek() != c) return false;
        _pos++;
        return true;
    }

    /// <summary>Only white space is left.</summary>
    public void ExpectEnd()
    {
        if (Peek() != '\0' || _pos < _s.Length) throw Fail("text after the value");
    }

    /// <summary>Opens an object; false when it is empty (and already closed). Then: <see cref="ReadName"/>, the value, <see cref="NextMember"/>.</summary>
    public bool BeginObject() => Begin('{', '}');

    /// <summary>A member's name and its colon.</summary>
    public string ReadName()
    {
        string name = ReadString();
        Expect(':');
        return name;
    }

    /// <summary>true when another member follows; false when the object closed.</summary>
    public bool NextMember() => Next('}');

    /// <summary>Opens a list; false when it is empty (and already closed). Then: the element, <see cref="NextElement"/>.</summary>
    public bool BeginArray() => Begin('[', ']');

    public bool NextElement() => Next(']');

    private bool Begin(char open, char close)
    {
        Expect(open);
        if (++_depth > MaxDepth) throw Fail("nested too deeply");
        if (!Accept(close)) return true;
        _depth--;
        return false;
    }

    private bool Next(char close)
    {
        if (Accept(',')) return true;
        Expect(close);
        _depth--;
        return false;
    }

    public bool AcceptNull() => AcceptWord("null");

    /// <summary>true or false when one is next (consumed); null otherwise.</summary>
    public bool? AcceptBool()
    {
        if (AcceptWord("true")) return true;
        if (AcceptWord("false")) return false;
        return null;
    }

    private bool AcceptWord(string word)
    {
        if (Peek() != word[0]) return false;
        if (string.CompareOrdinal(_s, _pos, word, 0, word.Length) != 0) throw Fail("unknown word");
        _pos += word.Length;
        return true;
    }

    public string ReadString()
    {
        if (Peek() != '"') throw Fail("a string expected");
        _pos++;
        _sb.Clear();
        while (true)
        {
            if (_pos >= _s.Length) throw Fail("unterminated string");
            char c = _s[_pos++];
            if (c == '"') break;
            if (c < 0x20) throw Fail("a control character in a string");
            if (c != '\\') { _sb.Append(c); continue; }
            if (_pos >= _s.Length) throw Fail("unterminated escape");
            char e = _s[_pos++];
            switch (e)
            {
                case '"': case '\\': case '/': _sb.Append(e); break;
                case 'b': _sb.Append('\b'); break;
                case 'f': _sb.Append('\f'); break;
                case 'n': _sb.Append('\n'); break;
                case 'r': _sb.Append('\r'); break;
                case 't': _sb.Append('\t'); break;
                case 'u':
                    if (_pos + 4 > _s.Length) throw Fail("a short \\u escape");
                    int unit = 0;
                    for (int i = 0; i < 4; i++)
                    {
                        int h = Hex(_s[_pos++]);
                        if (h < 0) throw Fail("a \\u escape that is not hexadecimal");
                        unit = unit * 16 + h;
                    }
                    _sb.Append((char)unit);
                    break;
                default: throw Fail("an unknown escape");
            }
        }
        for (int i = 0; i < _sb.Length; i++)
        {
            char c = _sb[i];
            if (char.IsHighSurrogate(c) && i + 1 < _sb.Length && char.IsLowSurrogate(_sb[i + 1])) { i++; continue; }
            if (char.IsSurrogate(c)) _sb[i] = '\uFFFD';
        }
        return _sb.ToString();
    }

    private static int Hex(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'a' and <= 'f' => c - 'a' + 10,
        >= 'A' and <= 'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>The text of the number token that is next (validated, not converted).</summary>
    public ReadOnlySpan<char> ReadNumberToken()
    {
        SkipSpace();
        int start = _pos;
        if (!JsonNumber.Match(_s, ref _pos)) throw Fail("a number expected");
        return _s.AsSpan(start, _pos - start);
    }

    /// <summary>Skips the next value of any shape, checking its syntax; returns its text as written.</summary>
    public string SkipValue()
    {
        SkipSpace();
        int start = _pos;
        switch (Peek())
        {
            case '{':
                if (BeginObject()) do { ReadName(); SkipValue(); } while (NextMember());
                break;
            case '[':
                if (BeginArray()) do SkipValue(); while (NextElement());
                break;
            case '"': ReadString(); break;
            case 't': case 'f': AcceptBool(); break;
            case 'n': AcceptNull(); break;
            default: ReadNumberToken(); break;
        }
        return _s.Substring(start, _pos - start);
    }

    private void SkipSpace()
    {
        while (_pos < _s.Length)
        {
            char c = _s[_pos];
            if (c != ' ' && c != '\t' && c != '\n' && c != '\r') return;
            _pos++;
        }
    }

    public JsonException Fail(string what) => new($"the profile text is not valid: {what} at character {_pos}");
}
