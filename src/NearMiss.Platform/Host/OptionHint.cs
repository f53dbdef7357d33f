namespace NearMiss.Platform.Host;

/// <summary>The valid option name closest to a mistyped one (edit distance, with swapped letters counting once).</summary>
internal static class OptionHint
{
    public static string? Closest(string unknown, IReadOnlyList<string> names)
    {
        string u = unknown.ToLowerInvariant();
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (var name in names)
        {
            string n = name.ToLowerInvariant();
            // a cut-short name is the start of the one meant
            int d = u.Length >= 4 && n.StartsWith(u, StringComparison.Ordinal) ? 1 : Distance(u, n);
            if (d < bestDistance) { best = name; bestDistance = d; }
        }
        return bestDistance <= Math.Max(2, u.Length / 4) ? best : null;
    }

    /// <summary>Optimal string alignment distance: insertions, deletions, substitutions and swaps of neighbours.</summary>
    internal static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++) d[i, 0] = i;
        for (int j = 0; j <= b.Length; j++) d[0, j] = j;
        for (int i = 1; i <= a.Length; i++)
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, d[i - 2, j - 2] + 1);
                d[i, j] = v;
            }
        return d[a.Length, b.Length];
    }
}
