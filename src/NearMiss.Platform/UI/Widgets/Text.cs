/*
 * Draws a label from one of two sources, a string broken into lines or a one-line character
 * buffer, with _bufMode telling which is current. OnDraw works in window pixels: it scales the
 * font size, takes lines and widths from Relayout (through BreakLines and WrapParagraph) or
 * measures the buffer, then aligns the block and draws it line by line. It leaves its rectangle,
 * size and end position in fields that GetCaret reads, so the caret describes the last draw.
 * preferredWidth and preferredHeight answer in UI units instead.
 */
using System.Numerics;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Platform.UI.Widgets;

/// <summary>
/// A text label in the pinned UI font. <see cref="fontSize"/> is in UI units; lines break at '\n' and, with
/// <see cref="HorizontalWrapMode.Wrap"/>, at spaces to fit the width. Line breaking and measuring are redone only when
/// the text, size or width changes, so an unchanged label costs no allocation per frame. Figures that change often
/// (score, speed) go through <see cref="SetNumber(long, string?, string?, bool)"/>, which formats into a reused buffer
/// and allocates nothing (one line, no wrapping).
/// </summary>
public sealed class Text : Graphic
{
    /// <summary>
    /// Out of date while _bufMode is set; read it through the text property then.
    /// </summary>
    private string _text = "";
    public int fontSize = 32;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Multiplier of the line advance.</summary>
    public float lineSpacing = 1f;
    /// <summary>Shrink the text (down to <see cref="resizeTextMinSize"/>) until it fits its rectangle.</summary>
    public bool resizeTextForBestFit;
    /// <summary>
    /// Both limits are in UI units and are scaled to pixels in Relayout.
    /// </summary>
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 40;

    internal const float LineAdvance = 1.15f;

    // layout cache
    private readonly List<string> _lines = new(2);
    private readonly List<float> _widths = new(2);
    /// <summary>
    /// Compared by reference: strings are immutable, so the same object means the same characters.
    /// Null until the first layout.
    /// </summary>
    private string? _cacheText;
    private float _cachePx = -1, _cacheWidth = -1;
    private bool _cacheWrap, _cacheFit;
    private float _cacheHeightPx;
    /// <summary>
    /// The pixel size the cached lines were measured at, below the requested size when best fit
    /// shrank them.
    /// </summary>
    private float _fitPx;
    private IOverlayBackend? _cacheBackend;

    // number mode: the characters live in _buf and _text is made only when read
    private char[] _buf = new char[32];
    private int _bufLen;
    private bool _bufMode, _bufDirty = true;
    private float _bufWidth, _bufPx = -1;
    private IOverlayBackend? _bufBackend;

    public string text
    {
        get
        {
            // Reading ends buffer mode, so the next draw lays the characters out as an ordinary
            // string, with wrapping and best fit if set.
            if (_bufMode) { _text = new string(_buf, 0, _bufLen); _bufMode = false; }
            return _text;
        }
        set { _text = value ?? ""; _bufMode = false; }
    }

    /// <summary>Shows prefix + the integer + suffix without allocating; <paramref name="groupDigits"/> adds thousands separators.</summary>
    public void SetNumber(long value, string? prefix = null, string? suffix = null, bool groupDigits = false)
    {
        Span<char> tmp = stackalloc char[64];
        int n = Append(tmp, 0, prefix);
        // A number that does not fit in the rest of the 64 characters is left out whole, while
        // Append cuts its string. The longest grouped long takes 26 characters, so a prefix of up
        // to 38 leaves room for it.
        if (value.TryFormat(tmp[n..], out int w, groupDigits ? "N0" : default, System.Globalization.CultureInfo.InvariantCulture)) n += w;
        n = Append(tmp, n, suffix);
        SetChars(tmp[..n]);
    }

    /// <summary>Shows prefix + the value with a fixed number of decimals (0–6) + suffix without allocating.</summary>
    public void SetNumber(double value, int decimals, string? prefix = null, string? suffix = null)
    {
        Span<char> tmp = stackalloc char[64];
        Span<char> fmt = stackalloc char[2];
        // Builds the format on the stack to avoid a string: 2 decimals give "F2", and 9 is clamped
        // to "F6".
        fmt[0] = 'F'; fmt[1] = (char)('0' + Math.Clamp(decimals, 0, 6));
        int n = Append(tmp, 0, prefix);
        if (value.TryFormat(tmp[n..], out int w, fmt, System.Globalization.CultureInfo.InvariantCulture)) n += w;
        n = Append(tmp, n, suffix);
        SetChars(tmp[..n]);
    }

    /// <summary>Shows these characters (one line) without allocating; unchanged characters cost nothing.</summary>
    public void SetChars(ReadOnlySpan<char> chars)
    {
        // Equal characters count as unchanged only in buffer mode; otherwise _text is showing and
        // the buffer must take over again.
        if (_bufMode && chars.SequenceEqual(_buf.AsSpan(0, _bufLen))) return;
        // Old contents need no copying because they are overwritten. Growing from 32 for 40
        // characters gives 64, so slowly lengthening text seldom reallocates.
        if (chars.Length > _buf.Length) _buf = new char[Math.Max(chars.Length, _buf.Length * 2)];
        chars.CopyTo(_buf);
        _bufLen = chars.Length;
        _bufMode = true;
        _bufDirty = true;
    }

    /// <summary>
    /// Copies as much of s as there is room for and returns the new length.
    /// </summary>
    private static int Append(Span<char> into, int at, string? s)
    {
        if (string.IsNullOrEmpty(s)) return at;
        int n = Math.Min(s.Length, into.Length - at);
        s.AsSpan(0, n).CopyTo(into[at..]);
        return at + n;
    }

    /// <summary>Width of the text on one line at <see cref="fontSize"/>, UI units (lines split at '\n' only).</summary>
    public float preferredWidth
    {
        get
        {
            var b = UISystem.Current?.Backend;
            // Without a backend a character counts as 0.55 of the font size: 10 characters at 32
            // give 176.
            if (_bufMode) return b?.MeasureText(_buf.AsSpan(0, _bufLen), fontSize).X ?? _bufLen * fontSize * 0.55f;
            float w = 0;
            int start = 0;
            // The extra step at i == Length closes the last line, which has no '\n' after it.
            for (int i = 0; i <= _text.Length; i++)
            {
                if (i < _text.Length && _text[i] != '\n') continue;
                w = MathF.Max(w, Measure(b, _text.Substring(start, i - start), fontSize).X);
                start = i + 1;
            }
            return w;
        }
    }

    /// <summary>Height of the text's lines (after wrapping at the current width), UI units.</summary>
    public float preferredHeight
    {
        get
        {
            int n = Math.Max(1, _lines.Count);
            // No layout exists before the first draw, so only '\n' can be counted. Three lines at
            // size 32 and spacing 1 give 32 + 2 * 36.8 = 105.6.
            if (_cacheText == null) { n = 1; foreach (char ch in _text) if (ch == '\n') n++; }
            return fontSize + (n - 1) * fontSize * LineAdvance * lineSpacing;
        }
    }

    internal static Vector2 Measure(IOverlayBackend? b, string s, float px) =>
        b?.MeasureText(s, px) ?? new Vector2(s.Length * px * 0.55f, px);

    protected internal override void OnDraw(UIDrawContext ctx)
    {
        var b = ctx.backend;
        Rect r = ctx.rect;
        // Stored before the early returns so that GetCaret can place a caret in an empty label.
        _lastRect = r;
        _lastPx = fontSize * ctx.scaleY;
        _drawnLines = 0;
        if (_bufMode ? _bufLen == 0 : _text.Length == 0) return;
        float scale = ctx.scaleY;
        float px = fontSize * scale;
        if (px < 1f || b == null) return;
        int count;
        if (_bufMode)
        {
            if (_bufDirty || _bufPx != px || _bufBackend != b)
            {
                _bufWidth = b.MeasureText(_buf.AsSpan(0, _bufLen), px).X;
                _bufPx = px; _bufBackend = b; _bufDirty = false;
            }
            count = 1;
        }
        else
        {
            Relayout(b, px, r.width, r.height, scale);
            // Best fit may have reduced the size, and the line advance below must follow it.
            px = _fitPx;
            count = _lines.Count;
        }

        float lineH = px * LineAdvance * lineSpacing;
        if (verticalOverflow == VerticalWrapMode.Truncate && r.height > 0)
        {
            // The first line needs px and each further one lineH: height 100 with px 32 and lineH
            // 36.8 gives (int)1.84 + 1 = 2. The cast rounds toward zero, so at normal spacing one
            // line stays even in a rectangle lower than the text.
            int fit = lineH > 0 ? (int)((r.height - px) / lineH) + 1 : count;
            if (fit < count) count = Math.Max(0, fit);
        }
        float blockH = count > 0 ? px + (count - 1) * lineH : 0;
        _drawnLines = count; _lastPx = px;
        // Relies on TextAnchor being numbered row by row in threes: value 5 is column 2, row 1, so
        // right and middle.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float y = row switch { 0 => r.y, 1 => r.y + (r.height - blockH) * 0.5f, _ => r.yMax - blockH };

        Color c = ctx.Final(color);
        bool bold = fontStyle == FontStyle.Bold || fontStyle == FontStyle.BoldAndItalic;
        // Bold is the same line drawn twice, shifted by at least a pixel (2 at px 56). Widths used
        // for alignment and the caret leave this shift out.
        float boldDx = MathF.Max(1f, px / 28f);
        var shadow = GetComponent<Shadow>();
        for (int i = 0; i < count; i++)
        {
            float w = _bufMode ? _bufWidth : _widths[i];
            float x = col switch { 0 => r.x, 1 => r.x + (r.width - w) * 0.5f, _ => r.xMax - w };
            // Glyphs start on whole pixels, but y keeps its fraction so rounding errors do not add
            // up over the lines.
            x = MathF.Round(x); float ly = MathF.Round(y);
            if (shadow != null && shadow.enabled)
            {
                // the shadow fades with its text
                Color se = shadow.effectColor;
                se.a *= color.a;
                Color sc = ctx.Final(se);
                // Window y grows downward while a positive effect distance points up, hence the
                // minus sign.
                float dx = shadow.effectDistance.X * ctx.scaleX, dy = -shadow.effectDistance.Y * scale;
                DrawLine(b, i, x + dx, ly + dy, px, sc);
                if (bold) DrawLine(b, i, x + dx + boldDx, ly + dy, px, sc);
            }
            DrawLine(b, i, x, ly, px, c);
            if (bold) DrawLine(b, i, x + boldDx, ly, px, c);
            // With truncation this is the last visible line, not the end of the text.
            if (i == count - 1) { _endX = x + w; _endY = ly; }
            y += lineH;
        }
    }

    private void DrawLine(IOverlayBackend b, int i, float x, float y, float px, Color c)
    {
        if (_bufMode) b.DrawText(_buf.AsSpan(0, _bufLen), x, y, px, c);
        else b.DrawText(_lines[i], x, y, px, c);
    }

    private Rect _lastRect;
    private float _lastPx, _endX, _endY;
    private int _drawnLines;

    /// <summary>Where a caret after the last drawn character goes (window pixels): top-left and height.</summary>
    internal void GetCaret(out float x, out float y, out float h)
    {
        h = _lastPx;
        if (_drawnLines > 0) { x = _endX; y = _endY; return; }
        // With nothing drawn, the caret stands where the alignment would put an empty line.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        Rect r = _lastRect;
        x = col switch { 0 => r.x, 1 => r.center.X, _ => r.xMax };
        y = row switch { 0 => r.y, 1 => r.y + (r.height - h) * 0.5f, _ => r.yMax - h };
    }

    /// <summary>Breaks and measures the lines again when anything they depend on changed.</summary>
    private void Relayout(IOverlayBackend? b, float px, float width, float height, float scale)
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        // Width matters only when wrapping or fitting, height only when fitting. Changes under
        // half a pixel are ignored, but the cached values stay put on a hit, so slow drift still
        // triggers a new layout.
        if (ReferenceEquals(_cacheText, _text) && _cachePx == px && _cacheBackend == b && _cacheWrap == wrap
            && _cacheFit == resizeTextForBestFit && (!wrap && !resizeTextForBestFit || MathF.Abs(_cacheWidth - width) < 0.5f)
            && (!resizeTextForBestFit || MathF.Abs(_cacheHeightPx - height) < 0.5f))
            return;
        _cacheText = _text; _cachePx = px; _cacheWidth = width; _cacheWrap = wrap; _cacheBackend = b;
        _cacheFit = resizeTextForBestFit; _cacheHeightPx = height;

        float size = px;
        if (resizeTextForBestFit && px > 0)
        {
            float maxPx = resizeTextMaxSize * scale, minPx = MathF.Max(1f, resizeTextMinSize * scale);
            // Best fit only shrinks: size 32 with a maximum of 40 starts at 32.
            size = MathF.Min(px, maxPx);
            while (true)
            {
                BreakLines(b, size, width, wrap);
                float h = size + (_lines.Count - 1) * size * LineAdvance * lineSpacing;
                float w = 0; foreach (float lw in _widths) w = MathF.Max(w, lw);
                if ((h <= height + 0.5f && w <= width + 0.5f) || size <= minPx) break;
                // Steps down by 6% but at least one pixel (32, 30.08, ...), so the loop must reach
                // minPx, where the lines are accepted even if they do not fit.
                size = MathF.Max(minPx, size - MathF.Max(1f, size * 0.06f));
            }
        }
        else BreakLines(b, size, width, wrap);
        _fitPx = size;
    }

    /// <summary>
    /// Fills _lines and _widths in step, since OnDraw reads both by the same index. Empty text
    /// gives one empty line, and a width of 0 or less turns wrapping off.
    /// </summary>
    private void BreakLines(IOverlayBackend? b, float px, float width, bool wrap)
    {
        _lines.Clear(); _widths.Clear();
        string s = _text;
        int start = 0;
        for (int i = 0; i <= s.Length; i++)
        {
            if (i < s.Length && s[i] != '\n') continue;
            // Text without '\n' is used as it is, sparing a copy.
            string para = start == 0 && i == s.Length ? s : s.Substring(start, i - start);
            if (wrap && width > 0) WrapParagraph(b, para, px, width);
            else { _lines.Add(para); _widths.Add(Measure(b, para, px).X); }
            start = i + 1;
        }
    }

    /// <summary>
    /// Puts as many words on a line as fit. If "aa bb cc" has room for "aa bb", the ends 2 and 5
    /// fit and 8 does not, so the line ends at 5 and the next starts at 6.
    /// </summary>
    private void WrapParagraph(IOverlayBackend? b, string para, float px, float width)
    {
        float full = Measure(b, para, px).X;
        if (full <= width + 0.5f) { _lines.Add(para); _widths.Add(full); return; }
        int lineStart = 0;
        while (lineStart < para.Length)
        {
            int lastFit = -1; float lastW = 0;
            int end = lineStart;
            while (end <= para.Length)
            {
                int next = para.IndexOf(' ', end);
                if (next < 0) next = para.Length;
                float w = Measure(b, para.Substring(lineStart, next - lineStart), px).X;
                if (w > width + 0.5f && lastFit >= 0) break;
                lastFit = next; lastW = w;
                // A single word wider than the label is kept whole on its own line and sticks out.
                if (w > width + 0.5f || next >= para.Length) break;
                end = next + 1;
            }
            _lines.Add(para.Substring(lineStart, lastFit - lineStart)); _widths.Add(lastW);
            // Passes the space at the break, and the loop below any further ones, so the next line
            // does not start indented.
            lineStart = lastFit + 1;
            while (lineStart < para.Length && para[lineStart] == ' ') lineStart++;
        }
    }
}
