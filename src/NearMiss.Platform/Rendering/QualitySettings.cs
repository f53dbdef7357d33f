namespace NearMiss.Platform.Rendering;

/// <summary>
/// The global rendering quality level (0 Low, 1 Medium, 2 High) that code sets and reads, and the anti-aliasing option.
/// The level decides how many lights shade surfaces and the particle budget.
/// </summary>
public static class QualitySettings
{
    public static readonly string[] names = { "Low", "Medium", "High" };
    private static int s_level = 2;

    /// <summary>Raised after the level changes.</summary>
    public static event Action<int>? levelChanged;

    public static int GetQualityLevel() => s_level;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true)
    {
        level = Math.Clamp(level, 0, names.Length - 1);
        if (level == s_level) return;
        s_level = level;
        levelChanged?.Invoke(level);
    }

    /// <summary>Same as <see cref="GetQualityLevel"/> / <see cref="SetQualityLevel"/>.</summary>
    public static int currentLevel { get => s_level; set => SetQualityLevel(value); }

    /// <summary>MSAA samples (0, 2, 4, 8) for the window; applied when the window is created.</summary>
    public static int antiAliasing { get; set; }

    /// <summary>Kept for code that sets it; every shading light is per-pixel here (see <see cref="maxLights"/>).</summary>
    public static int pixelLightCount { get; set; } = 4;

    /// <summary>Point and spot lights that shade surfaces at once (the shader holds up to 8).</summary>
    public static int maxLights => s_level switch { 0 => 2, 1 => 4, _ => 8 };

    /// <summary>Scale of particle emission rates (fewer particles on Low).</summary>
    public static float particleBudget => s_level switch { 0 => 0.4f, 1 => 0.7f, _ => 1f };
}
