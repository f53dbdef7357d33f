using NearMiss.Game.Content.Art;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Run;

/// <summary>
/// The bloom switch: flips the stored "Bloom" between 1 and 0 (any other value is left alone), shows ON or OFF in
/// words and in the highlight colour, and has the camera's <see cref="ImageEffects"/> check its state.
/// </summary>
public class ImageEffectsBloom : Component
{
    public ImageEffects? imageEffects;
    public Button? sprite;
    public Color defCol;
    /// <summary>The label that reads the switch's name and state.</summary>
    public Text? label;
    public string caption = "BLOOM";

    protected virtual string Key => ImageEffects.BloomKey;

    protected override void Awake()
    {
        sprite ??= GetComponent<Button>();
        sprite?.onClick.AddListener(OnClick);
    }

    protected override void Start()
    {
        imageEffects ??= FindObjectOfType<ImageEffects>();
        if (sprite?.targetGraphic is Image image) defCol = image.color;
        if (!Preferences.HasKey(Key)) Preferences.SetInt(Key, 0);
        Refresh();
    }

    public void OnClick()
    {
        int v = Preferences.GetInt(Key, 0);
        if (v == 0) Preferences.SetInt(Key, 1);
        else if (v == 1) Preferences.SetInt(Key, 0);
        Refresh();
    }

    public void Refresh()
    {
        int v = Preferences.GetInt(Key, 0);
        if (sprite?.targetGraphic is Image image)
        {
            if (v == 1) image.color = UISkin.Highlight;
            else if (v == 0) image.color = defCol;
        }
        if (label != null)
        {
            label.text = caption + (v == 1 ? ": ON" : ": OFF");
            label.color = v == 1 ? UISkin.PrimaryText : UISkin.SecondaryText;
        }
        imageEffects?.Check();
    }
}
