/*
 * Creates the driving widgets and wires them into the components that use them. Build puts the
 * pedals, steering and flash button under one DriverControls object, while the dashboard row,
 * gauges and tutorial sit beside it under the HUD root. Control, Dashboard and Gauge each make one
 * widget of their kind. MobileButtons is added last because it takes the finished widgets, and it
 * is returned to the caller; through it the wheel and the tutorial, both built hidden, can be
 * reached.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Game.Vehicle;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// The run HUD's driving controls (1920×1080 units): on-screen pedals left of the speedometer, nitrous and handbrake
/// over them, the steering buttons or the wheel bottom left, the flash button under the pause button, a row of
/// dashboard buttons (lights, indicators, hazards) left of it, the nitrous and turbo gauges over the speedometer,
/// and the first-race help.
/// </summary>
public static class DriverControlsLayout
{
    private static readonly Color Pedal = new(0.1f, 0.12f, 0.16f, 0.62f);
    private static readonly Color PedalText = new(0.96f, 0.97f, 0.99f, 0.95f);

    public static MobileButtons Build(GameObject hud)
    {
        // The HUD object must carry a RectTransform: the ! only quiets the compiler and checks
        // nothing.
        var root = hud.GetComponent<RectTransform>()!;
        var controls = UIBuilder.Empty(root, "DriverControls", UIRect.Fill);

        // Pedals are 210 wide and 230 apart, which leaves a gap of 20. The upper pair starts at
        // 350, which is the lower pair's 30 + 300 plus the same gap.
        var gas = Control(controls, "GasButton", "GAS", UIRect.At(UIAnchor.BottomRight, -420f, 30f, 210f, 300f));
        var brake = Control(controls, "BrakeButton", "BRAKE", UIRect.At(UIAnchor.BottomRight, -650f, 30f, 210f, 300f));
        var nos = Control(controls, "NOSButton", "NOS", UIRect.At(UIAnchor.BottomRight, -420f, 350f, 210f, 140f));
        var handbrake = Control(controls, "HandbrakeButton", "HAND\nBRAKE", UIRect.At(UIAnchor.BottomRight, -650f, 350f, 210f, 140f));
        var left = Control(controls, "LeftButton", "<", UIRect.At(UIAnchor.BottomLeft, 30f, 30f, 240f, 240f), 96);
        var right = Control(controls, "RightButton", ">", UIRect.At(UIAnchor.BottomLeft, 300f, 30f, 240f, 240f), 96);
        var flash = Control(controls, "FlashButton", "FLASH", UIRect.At(UIAnchor.TopRight, -30f, -170f, 120f, 100f), UISkin.FontSmall);

        // The wheel takes the same corner as the two steering buttons (40 to 540 against 30 to
        // 540), so the two ways of steering can't be shown together without overlapping.
        var wheelRect = UIBuilder.Empty(controls, "SteeringWheel", UIRect.At(UIAnchor.BottomLeft, 40f, 40f, 500f, 500f));
        var picture = (SteeringWheelGraphic)wheelRect.gameObject.AddComponent(new SteeringWheelGraphic());
        var wheel = (UISteeringWheelController)wheelRect.gameObject.AddComponent(new UISteeringWheelController { steeringWheelTexture = picture, steeringWheelRect = wheelRect });
        // The wheel starts hidden and the buttons visible; MobileButtons holds both.
        wheelRect.gameObject.SetActive(false);

        // lights and indicators work from the dashboard in every scheme (they are keys on the keyboard too)
        var dash = UIBuilder.Empty(root, "DashboardButtons", UIRect.At(UIAnchor.TopRight, -170f, -30f, 500f, 110f));
        // These hang under the HUD root and not under DriverControls, so hiding that object leaves
        // them on screen.
        Dashboard(dash, "DashHeadlights", "LIGHTS", 0, UIDashboardButton.ButtonType.Headlights);
        Dashboard(dash, "DashLeftIndicator", "<<", 1, UIDashboardButton.ButtonType.LeftIndicator);
        Dashboard(dash, "DashHazards", "/!\\", 2, UIDashboardButton.ButtonType.HazardLights);
        Dashboard(dash, "DashRightIndicator", ">>", 3, UIDashboardButton.ButtonType.RightIndicator);

        var gauges = UIBuilder.Empty(root, "Gauges", UIRect.At(UIAnchor.BottomRight, -30f, 232f, 360f, 110f));
        var nosGauge = Gauge(gauges, "NOSGauge", "NOS", 0f, UISkin.Accent);
        var turboGauge = Gauge(gauges, "TurboGauge", "TURBO", -56f, UISkin.Gold);
        // The two bars are 44 high and 56 apart, so they fill 100 of the 110 units.
        // DashboardInputs gets the sliders to show its readings on.
        gauges.gameObject.AddComponent(new DashboardInputs { NoSGauge = nosGauge, turboGauge = turboGauge });

        var tutorial = UIBuilder.Panel(root, "ButtonTutorial", UIRect.Center(0f, -150f, 1500f, 330f), new Color(0.02f, 0.03f, 0.05f, 0.86f), UISkin.Corner);
        UIBuilder.Label(tutorial, "Title", "HOW TO DRIVE", UIRect.At(UIAnchor.Top, 0f, -20f, 1400f, 70f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        // The text starts empty and is handed to TutorialOverlay as its body. Its insets keep it
        // below the title, which ends at 90, and above the closing line, which reaches 54 from the
        // bottom.
        var help = UIBuilder.Label(tutorial, "Help", "", UIRect.Stretch(40f, 100f, 40f, 60f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.Text);
        UIBuilder.Label(tutorial, "Dismiss", "ANY KEY OR CLICK TO CLOSE", UIRect.At(UIAnchor.Bottom, 0f, 14f, 1400f, 40f), UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim);
        tutorial.gameObject.AddComponent(new TutorialOverlay { body = help });
        tutorial.gameObject.SetActive(false);

        return (MobileButtons)controls.gameObject.AddComponent(new MobileButtons
        {
            gasButton = gas,
            brakeButton = brake,
            leftButton = left,
            rightButton = right,
            handbrakeButton = handbrake,
            NOSButton = nos,
            headLightsButton = flash,
            steeringWheel = wheel,
            ButtonTutorial = tutorial.gameObject,
        });
    }

    /// <summary>
    /// A default argument must be a compile-time constant, so UISkin.FontBody has to stay a const.
    /// </summary>
    private static UIController Control(Component parent, string name, string label, UIRect rect, int fontSize = UISkin.FontBody)
    {
        var img = UIBuilder.Panel(parent, name, rect, Pedal, UISkin.Corner);
        UIBuilder.Label(img, "Text", label, UIRect.Fill, fontSize, TextAnchor.MiddleCenter, PedalText, FontStyle.Bold);
        // The released colour is the one the panel was built with, so an untouched button and a
        // released one look the same.
        return (UIController)img.gameObject.AddComponent(new UIController { face = img, releasedColor = Pedal });
    }

    /// <summary>
    /// Slots count from the right edge of the row in steps of 125. Slot 3 starts 375 from the edge
    /// and ends at 485, so a fifth button would not fit the 500 wide row.
    /// </summary>
    private static void Dashboard(Component parent, string name, string label, int slot, UIDashboardButton.ButtonType type)
    {
        // No click handler is passed; the UIDashboardButton added next carries the type that tells
        // the buttons apart.
        var b = UIBuilder.Button(parent, name, label, UIRect.At(UIAnchor.TopRight, -slot * 125f, 0f, 110f, 110f), null, UISkin.FontSmall, UISkin.Secondary, UISkin.SecondaryText);
        b.gameObject.AddComponent(new UIDashboardButton { _buttonType = type });
    }

    private static Slider Gauge(Component parent, string name, string caption, float y, Color fill)
    {
        var bar = UISkin.Bar(parent, name, UIRect.At(UIAnchor.Top, 0f, y, 360f, 44f), 1f, fill);
        UIBuilder.Label(bar, "Caption", caption, UIRect.Stretch(16f, 0f, 16f, 0f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold, shadow: true);
        // The slider only displays a level, so the player must not be able to drag it.
        bar.interactable = false;
        return bar;
    }
}
