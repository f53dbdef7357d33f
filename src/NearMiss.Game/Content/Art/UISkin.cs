using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Content.Art;

/// <summary>
/// The game's one UI look: palette, font sizes and the styled widgets every screen builds with. Sizes are in the
/// canvas' 1920×1080 reference units (the canvas scales them to the window), chosen so the smallest text is still
/// about 13 px tall at 1280×720 and crisp at 4K. Call <see cref="Apply"/> once at start-up, before screens are built.
/// </summary>
public static class UISkin
{
    // palette: warm orange for actions, cyan for information, deep blue-grey panels
    public static readonly Color Primary = new(0.98f, 0.6f, 0.1f, 1f);
    public static readonly Color PrimaryText = new(0.1f, 0.07f, 0.04f, 1f);
    public static readonly Color Secondary = new(0.2f, 0.24f, 0.32f, 1f);
    public static readonly Color SecondaryText = new(0.93f, 0.95f, 0.98f, 1f);
    public static readonly Color Accent = new(0.2f, 0.8f, 0.95f, 1f);
    /// <summary>A switch that is on and the lit button of a row (dark text on it: <see cref="PrimaryText"/>).</summary>
    public static readonly Color Highlight = new(0.667f, 1f, 0f, 1f);
    public static readonly Color Panel = new(0.06f, 0.075f, 0.1f, 0.9f);
    public static readonly Color PanelLight = new(0.12f, 0.14f, 0.19f, 0.92f);
    public static readonly Color Text = new(0.96f, 0.97f, 0.99f, 1f);
    public static readonly Color TextDim = new(0.64f, 0.68f, 0.76f, 1f);
    public static readonly Color Cash = new(0.45f, 0.9f, 0.35f, 1f);
    public static readonly Color Gold = new(1f, 0.8f, 0.22f, 1f);
    public static readonly Color Danger = new(0.95f, 0.28f, 0.22f, 1f);
    public static readonly Color Locked = new(0.4f, 0.42f, 0.48f, 1f);
    public static readonly Color Track = new(0.18f, 0.2f, 0.26f, 1f);

    public const int FontHuge = 160;   // countdown
    public const int FontTitle = 84;   // screen titles
    public const int FontHeading = 52; // panel headings, big figures
    public const int FontBody = 38;    // buttons, list rows
    public const int FontSmall = 28;   // captions, badges
    public const int FontMin = 22;     // never smaller (≈ 15 px at 1280×720)
    public const float Corner = 14f;
    public const float Padding = 24f;
    public const float ButtonHeight = 96f;

    /// <summary>Puts the palette into the widget defaults, so widgets made without explicit colours match.</summary>
    public static void Apply()
    {
        UITheme.panel = Panel;
        UITheme.panelDark = new Color(0.02f, 0.03f, 0.05f, 0.78f);
        UITheme.text = Text;
        UITheme.button = Primary;
        UITheme.buttonText = PrimaryText;
        UITheme.accent = Accent;
        UITheme.track = Track;
        UITheme.handle = new Color(0.97f, 0.98f, 1f, 1f);
        UITheme.cornerRadius = Corner;
    }

    /// <summary>The main action of a screen (orange).</summary>
    public static Button PrimaryButton(Component parent, string name, string label, UIRect rect, Action? onClick = null) =>
        UIBuilder.Button(parent, name, label, rect, onClick, FontBody, Primary, PrimaryText);

    /// <summary>Secondary actions (blue-grey with light text).</summary>
    public static Button SecondaryButton(Component parent, string name, string label, UIRect rect, Action? onClick = null) =>
        UIBuilder.Button(parent, name, label, rect, onClick, FontBody, Secondary, SecondaryText);

    /// <summary>A destructive or warning action (red).</summary>
    public static Button DangerButton(Component parent, string name, string label, UIRect rect, Action? onClick = null) =>
        UIBuilder.Button(parent, name, label, rect, onClick, FontBody, Danger, Text);

    public static Image PanelBox(Component parent, string name, UIRect rect, bool light = false) =>
        UIBuilder.Panel(parent, name, rect, light ? PanelLight : Panel, Corner);

    public static Text Title(Component parent, string name, string text, UIRect rect) =>
        UIBuilder.Label(parent, name, text, rect, FontTitle, TextAnchor.MiddleCenter, Text, FontStyle.Bold, shadow: true);

    public static Text Heading(Component parent, string name, string text, UIRect rect, TextAnchor align = TextAnchor.MiddleLeft) =>
        UIBuilder.Label(parent, name, text, rect, FontHeading, align, Text, FontStyle.Bold);

    public static Text Body(Component parent, string name, string text, UIRect rect, TextAnchor align = TextAnchor.MiddleLeft, bool dim = false) =>
        UIBuilder.Label(parent, name, text, rect, FontBody, align, dim ? TextDim : Text);

    /// <summary>A progress or stat bar (no handle) in the accent colour, or another fill colour.</summary>
    public static Slider Bar(Component parent, string name, UIRect rect, float value, Color? fill = null) =>
        UIBuilder.Slider(parent, name, rect, 0f, 1f, value, handle: false, fillColor: fill ?? Accent);

    /// <summary>A draggable setting slider.</summary>
    public static Slider SettingSlider(Component parent, string name, UIRect rect, float min, float max, float value) =>
        UIBuilder.Slider(parent, name, rect, min, max, value, handle: true, fillColor: Primary);

    /// <summary>A rounded badge with a short label (combo, high speed, "NEW", prices).</summary>
    public static Image Badge(Component parent, string name, string text, UIRect rect, Color background, Color? textColor = null)
    {
        var img = UIBuilder.Panel(parent, name, rect, background, rect.sizeDelta.Y * 0.5f);
        UIBuilder.Label(img, "Text", text, UIRect.Stretch(10, 4, 10, 4), FontSmall, TextAnchor.MiddleCenter, textColor ?? PrimaryText, FontStyle.Bold);
        return img;
    }
}
