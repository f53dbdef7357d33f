using System.Globalization;

namespace NearMiss.Platform.Rendering;

/// <summary>
/// The global rendering quality level that code sets and reads, 0 (cheapest) to 5 (dearest), each a named
/// <see cref="QualityPreset"/>; and the anti-aliasing of the window, which is fixed when the window is made.
/// Main loop only.
/// </summary>
public static class QualitySettings
{
    /// <summary>The presets by level. Level 2 is the game's authored look at the window's own resolution.</summary>
    public static readonly IReadOnlyList<QualityPreset> presets =
    [
        new("Low", 0.5f, 0.35f, false, 200f, 1),
        new("Medium", 0.7f, 0.65f, false, 300f, 3),
        new("High", 1f, 1f, true, 600f, 8),
        new("Ultra", 1.25f, 1f, true, 800f, 8),
        new("Extreme", 1.5f, 1.25f, true, 1000f, 8),
        new("Maximum", 2f, 1.5f, true, 1200f, 8),
    ];

    /// <summary>The presets' names by level.</summary>
    public static readonly string[] names = BuildNames();

    /// <summary>The level a fresh start uses.</summary>
    public const int DefaultLevel = 2;

    private static int s_level = DefaultLevel;

    private static string[] BuildNames()
    {
        var n = new string[presets.Count];
        for (int i = 0; i < n.Length; i++) n[i] = presets[i].name;
        return n;
    }

    /// <summary>Raised after the level changes.</summary>
    public static event Action<int>? levelChanged;

    public static int GetQualityLevel() => s_level;

    /// <summary>Sets the level (clamped to the presets); every reader takes it from the next frame on.</summary>
    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, presets.Count - 1);
        if (level == s_level) return;
        s_level = level;
        levelChanged?.Invoke(level);
    }

    /// <summary>Same as <see cref="GetQualityLevel"/> / <see cref="SetQualityLevel"/>.</summary>
    public static int currentLevel { get => s_level; set => SetQualityLevel(value); }

    /// <summary>The preset of the current level.</summary>
    public static QualityPreset current => presets[s_level];

    /// <summary>A level from a preset's name (any case) or its number; false for anything else.</summary>
    public static bool TryParseLevel(string? text, out int level)
    {
        level = -1;
        if (string.IsNullOrWhiteSpace(text)) return false;
        text = text.Trim();
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
        {
            if (n < 0 || n >= presets.Count) return false;
            level = n;
            return true;
        }
        for (int i = 0; i < presets.Count; i++)
            if (string.Equals(presets[i].name, text, StringComparison.OrdinalIgnoreCase)) { level = i; return true; }
        return false;
    }

    /// <summary>MSAA samples (0 or 4) for the window; read when the window is created, so a change applies at the next start.</summary>
    public static int antiAliasing { get; set; }

    /// <summary>Kept for code that sets it; every shading light is per-pixel here (see <see cref="maxLights"/>).</summary>
    public static int pixelLightCount { get; set; } = 4;

    /// <summary>Point and spot lights that shade one draw at once.</summary>
    public static int maxLights => current.maxLamps;

    /// <summary>Scale of particle emission rates.</summary>
    public static float particleBudget => current.particleDensity;
}
