using NearMiss.Game.Content.Art;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Rendering;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>
/// One quality button: a click sets (and stores) its level; every frame it shows the highlight colour while the
/// engine's level is its own, so exactly one button of the row is lit.
/// </summary>
public sealed class GraphicsLevel : Component
{
    /// <summary>The levels 0–2 of the first three buttons, and the dearer presets after them.</summary>
    public enum Level { Low = 0, Medium = 1, High = 2, Ultra = 3, Extreme = 4, Maximum = 5 }

    public static readonly Color Highlight = UISkin.Highlight;

    public Level _graphicsLevel;
    public Button? button;
    public Color defButtonColor;
    /// <summary>The button's caption: dark on the lit button, its own colour otherwise.</summary>
    public Text? label;
    private Color _labelColor;
    private Image? _image;

    protected override void Awake()
    {
        button ??= GetComponent<Button>();
        _image = button?.targetGraphic as Image ?? GetComponent<Image>();
        if (_image != null) defButtonColor = _image.color;
        label ??= button?.GetComponentInChildren<Text>(true);
        if (label != null) _labelColor = label.color;
        button?.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        int level = (int)_graphicsLevel;
        AnalysticManager.Instance.LogClickSetting(QualitySettings.names[Math.Clamp(level, 0, QualitySettings.names.Length - 1)]);
        PlayerOptions.Quality = level;
    }

    /// <summary>Lit while the engine's level is this button's.</summary>
    public bool IsLit => QualitySettings.GetQualityLevel() == (int)_graphicsLevel;

    protected override void Update()
    {
        if (_image == null) return;
        bool lit = IsLit;
        _image.color = lit ? Highlight : defButtonColor;
        if (label != null) label.color = lit ? UISkin.PrimaryText : _labelColor;
    }
}
