namespace NearMiss.Game.Progression;

/// <summary>
/// JSON number text: its syntax, and whether its exact value is a 32-bit integer. A whole number written with a
/// fraction or an exponent (48210.0, 4.821e4) is that integer; nothing is rounded or clamped.
/// </summary>
internal static class JsonNumber
{
    public enum Kind { Int32, OutOfRange, Fraction }

    /// <summary>Advances past a number at <paramref name="pos"/>: -?(0|[1-9][0-9]*)(.[0-9]+)?([eE][+-]?[0-9]+)?</summary>
    public static bool Match(string s, ref int pos)
    {
        int p = pos;
        if (p < s.Length && s[p] == '-') p++;
        if (p >= s.Length) return false;
        if (s[p] == '0') p++;
        else if (s[p] >= '1' && s[p] <= '9') { while (p < s.Length && IsDigit(s[p])) p++; }
        else return false;
        if (p < s.Length && s[p] == '.')
        {
            p++;
            if (p >= s.Length || !IsDigit(s[p])) return false;
            while (p < s.Length && IsDigit(s[p])) p++;
        }
        if (p < s.Length && (s[p] == 'e' || s[p] == 'E'))
        {
            p++;
            if (p < s.Length && (s[p] == '+' || s[p] == '-')) p++;
            if (p >= s.Length || !IsDigit(s[p])) return false;
            while (p < s.Length && IsDigit(s[p])) p++;
        }
        pos = p;
        return true;
    }

    /// <summary>The exact value of a number token already matched by <see cref="Match"/>.</summary>
    public static Kind Classify(ReadOnlySpan<char> t, out int value)
    {
        value = 0;
        bool negative = t.Length > 0 && t[0] == '-';
        if (negative) t = t[1..];
        int e = t.IndexOfAny('e', 'E');
        ReadOnlySpan<char> mantissa = e < 0 ? t : t[..e];
        long exponent = 0;
        if (e >= 0)
        {
            var ex = t[(e + 1)..];
            bool expNeg = ex[0] == '-';
            if (ex[0] == '+' || ex[0] == '-') ex = ex[1..];
            foreach (char c in ex) exponent = Math.Min(exponent * 10 + (c - '0'), 1_000_000_000L); // far beyond any digit count
            if (expNeg) exponent = -exponent;
        }
        int dot = mantissa.IndexOf('.');
        ReadOnlySpan<char> whole = dot < 0 ? mantissa : mantissa[..dot];
        ReadOnlySpan<char> frac = dot < 0 ? default : mantissa[(dot + 1)..];
        // the significant digits d1…dn and the power of ten of the last one
        int total = whole.Length + frac.Length;
        Span<char> digits = total <= 128 ? stackalloc char[total] : new char[total];
        whole.CopyTo(digits);
        frac.CopyTo(digits[whole.Length..]);
        long scale = exponent - frac.Length;
        int first = 0;
        while (first < digits.Length && digits[first] == '0') first++;
        int last = digits.Length;
        while (last > first && digits[last - 1] == '0') { last--; scale++; }
        if (first == last) return Kind.Int32; // zero, however written
        if (scale < 0) return Kind.Fraction;
        long magnitudeDigits = last - first + scale;
        if (magnitudeDigits > 10) return Kind.OutOfRange;
        long v = 0;
        for (int i = first; i < last; i++) v = v * 10 + (digits[i] - '0');
        for (long i = 0; i < scale; i++) v *= 10;
        if (negative) v = -v;
        if (v < int.MinValue || v > int.MaxValue) return Kind.OutOfRange;
        value = (int)v;
        return Kind.Int32;
    }

    private static bool IsDigit(char c) => c >= '0' && c <= '9';
}
