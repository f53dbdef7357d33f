using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Widgets;
namespace NearMiss.Platform.UI;

/// <summary>Default colours of the widgets made by <see cref="UIBuilder"/> (a game may change them before building).</summary>
public static class UITheme
{
    public static Color panel = new(0.07f, 0.08f, 0.11f, 0.88f);
    public static Color panelDark = new(0.03f, 0.04f, 0.06f, 0.75f);
    public static Color text = new(0.95f, 0.96f, 0.98f, 1f);
    public static Color button = new(0.98f, 0.62f, 0.07f, 1f);
    public static Color buttonText = new(0.08f, 0.08f, 0.1f, 1f);
    public static Color accent = new(0.16f, 0.78f, 0.96f, 1f);
    public static Color track = new(0.2f, 0.22f, 0.27f, 1f);
    public static Color handle = new(0.96f, 0.97f, 1f, 1f);
    public static Color field = new(0.93f, 0.94f, 0.96f, 1f);
    public static Color fieldText = new(0.08f, 0.08f, 0.1f, 1f);
    public static Color placeholder = new(0.45f, 0.47f, 0.52f, 1f);
    public static Color focus = new(1f, 1f, 1f, 0.95f);
    /// <summary>The dark rim drawn outside the focus ring, so it reads on light widgets too.</summary>
    public static Color focusRim = new(0.02f, 0.03f, 0.05f, 0.9f);
    /// <summary>Width of the focus ring and of its rim, in UI units.</summary>
    public static float focusWidth = 6f, focusRimWidth = 3f;
    public static float cornerRadius = 10f;

    public static ColorBlock buttonColors => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(1.12f, 1.12f, 1.12f, 1f),
        pressedColor = new Color(0.72f, 0.72f, 0.72f, 1f),
        selectedColor = new Color(1.18f, 1.18f, 1.18f, 1f),
        disabledColor = new Color(0.55f, 0.55f, 0.55f, 0.6f),
        colorMultiplier = 1f,
        fadeDuration = 0.08f,
    };
}
