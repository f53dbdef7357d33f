using NearMiss.Game.Progression;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Vehicle;

/// <summary>
/// One of the two touch-steering option buttons (buttons or tilt): stores its choice in the profile's
/// "ControllerType" (0 buttons, 1 tilt) and marks the chosen one in the highlight colour. On the desktop the mark
/// shows only while one of the two is the chosen controls (with the keyboard or the wheel neither is marked).
/// </summary>
public sealed class ControllerTypeSelector : Component
{
    public enum ControllerType { keypad = 0, accelerometer = 1 }

    public const string ProfileKey = "ControllerType";
    public static readonly Color Highlight = new(0.667f, 1f, 0f, 1f);

    public ControllerType _controllerType;
    /// <summary>What shows the mark (the button's image unless set).</summary>
    public Image? sprite;
    public Color defCol;

    private bool _ready;

    protected override void Start()
    {
        sprite ??= GetComponent<Image>();
        if (sprite != null) defCol = sprite.color;
        _ready = true;
        var profile = ProfileManager.MyProfile;
        if (!profile.HasKey(ProfileKey)) profile.SaveData(ProfileKey, 0);
        Refresh();
    }

    public void Refresh()
    {
        if (!_ready) return;
        int stored = ProfileManager.MyProfile.GetInt(ProfileKey, 0);
        var choice = DriverControlsOption.Current;
        bool marked = stored == (int)_controllerType && choice is DriverControls.Buttons or DriverControls.Tilt;
        if (sprite != null) sprite.color = marked ? Highlight : defCol;
        FindObjectOfType<CarController>()?.GetControllerType();
    }

    public void OnClick()
    {
        ProfileManager.MyProfile.SaveData(ProfileKey, (int)_controllerType);
        AnalysticManager.Instance.LogClickSetting(_controllerType == ControllerType.keypad ? "Keypad" : "Gyro");
        foreach (var other in FindObjectsOfType<ControllerTypeSelector>()) other.Refresh();
    }
}
