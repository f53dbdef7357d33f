using NearMiss.Game.Content.Art;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Services;

/// <summary>The sound switch of the options panel: tinted while sound is on.</summary>
public class SoundConfig : Component
{
    public static readonly Color OnTint = UISkin.Highlight;

    public Button? sprite;
    public Color defCol;
    /// <summary>When set, reads ON or OFF in words as well.</summary>
    public Text? label;

    protected virtual string Setting => "Sound";
    protected virtual int GetState() => GameManager.Instance.GetSoundState();
    protected virtual void SetState(int state) => GameManager.Instance.SetSoundState(state);

    private Color _labelColor;

    protected override void Awake()
    {
        sprite ??= GetComponent<Button>();
        // the button's own click list runs this switch
        sprite?.onClick.AddListener(OnClick);
        // the authored look, before anything tints it
        var image = Image;
        if (image != null) defCol = image.color;
        if (label != null) _labelColor = label.color;
    }

    protected override void Start() => Check();

    private Image? Image => sprite?.targetGraphic as Image ?? GetComponent<Image>();

    public void Check()
    {
        var image = Image;
        if (image == null) return;
        int state = GetState();
        if (state == 1) image.color = OnTint;
        else if (state == 0) image.color = defCol;
        if (label != null && state is 0 or 1)
        {
            label.text = state == 1 ? "ON" : "OFF";
            label.color = state == 1 ? UISkin.PrimaryText : _labelColor;
        }
    }

    public void OnClick()
    {
        int state = GetState();
        if (state == 1) SetState(0);
        else if (state == 0) SetState(1);
        Check();
        AnalysticManager.Instance.LogClickSetting(Setting + GetState());
    }
}
