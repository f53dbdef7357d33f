/*
 * Creates the HUD's panels, labels, bar and badges under an existing HUD object, then adds a
 * UIDashboardDisplay holding references to the widgets that change during a run. Small helpers
 * make the repeated parts: Caption, Figure and Unit fill the boxed panels, and Badge makes the
 * rounded strips. Widgets coloured with the danger colour also carry a PaletteSwatch naming that
 * role. The near-miss label is wired separately, to a DynamicScoreDisplayer on its own anchor.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Game.Run;
using NearMiss.Game.Shared;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// The in-run HUD's widgets (1920×1080 units): score and distance top left with the bomb bar under them, the Time
/// Attack clock top centre, the speedometer bottom right, the combo and oncoming badges sliding in from the left and the high-speed
/// badge from the right, and the near-miss points floating up beside the car.
/// </summary>
public static class RunHudLayout
{
    /// <summary>
    /// Shared by score, distance and clock, so that these read at one size; the speedometer sets
    /// its own, larger size.
    /// </summary>
    private const int FigureSize = 64;

    /// <summary>
    /// The HUD object must already have a RectTransform: the null-forgiving mark checks nothing at
    /// run time, and the widgets are parented to it.
    /// </summary>
    public static UIDashboardDisplay Build(GameObject hud)
    {
        var root = hud.GetComponent<RectTransform>()!;

        var scorePanel = UISkin.PanelBox(root, "ScorePanel", UIRect.At(UIAnchor.TopLeft, 30f, -30f, 400f, 130f));
        Caption(scorePanel, "SCORE");
        var score = Figure(scorePanel, "Score", UISkin.Text);

        var distancePanel = UISkin.PanelBox(root, "DistancePanel", UIRect.At(UIAnchor.TopLeft, 450f, -30f, 300f, 130f));
        Caption(distancePanel, "DISTANCE");
        // The wider right inset keeps room for KM: in the 300-wide panel the figure's box runs
        // from 24 to 210 instead of to 276.
        var distance = Figure(distancePanel, "Distance", UISkin.Text, rightInset: 90f);
        Unit(distancePanel, "KM");

        var timePanel = UISkin.PanelBox(root, "TimeAttackPanel", UIRect.At(UIAnchor.Top, 0f, -30f, 300f, 130f));
        Caption(timePanel, "TIME LEFT", TextAnchor.UpperCenter);
        // Made directly rather than through Figure, because the clock is centred and starts blank
        // instead of at 0.
        var timeLeft = UIBuilder.Label(timePanel, "TimeLeft", "", UIRect.Stretch(20f, 44f, 20f, 8f), FigureSize, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);

        // under the score and distance, so that while the bomb is not armed it waits wholly off-screen on the left
        var bombBlock = UISkin.PanelBox(root, "BombPanel", UIRect.At(UIAnchor.TopLeft, 30f, -180f, 440f, 110f));
        // Caption's 80 bottom inset suits panels 130 high. This one is 110 high, so an inset of 64
        // leaves the text 34 units (110 - 12 - 64), ending at 46, above the bar that starts at 56.
        UIBuilder.Label(bombBlock, "Caption", "BOMB", UIRect.Stretch(24f, 12f, 24f, 64f), UISkin.FontSmall, TextAnchor.UpperLeft, UISkin.Danger, FontStyle.Bold)
            .gameObject.AddComponent(new PaletteSwatch { role = PaletteSwatch.Role.Danger });
        UIBuilder.Label(bombBlock, "Hint", "KEEP ABOVE 80 KM/H", UIRect.Stretch(24f, 12f, 24f, 64f), UISkin.FontMin, TextAnchor.UpperRight, UISkin.TextDim);
        var bombBar = UISkin.Bar(bombBlock, "BombSlider", UIRect.Stretch(24f, 56f, 24f, 20f), 1f, UISkin.Danger);
        // The swatch goes on the bar's moving fill, not its track, and is skipped if the bar has
        // no fill rectangle.
        bombBar.fillRect?.gameObject.AddComponent(new PaletteSwatch { role = PaletteSwatch.Role.Danger });

        // Offsets are signed from the anchor corner, so at the bottom right a negative x and a
        // positive y move the panel inwards.
        var speedPanel = UISkin.PanelBox(root, "SpeedPanel", UIRect.At(UIAnchor.BottomRight, -30f, 30f, 360f, 190f));
        var speed = UIBuilder.Label(speedPanel, "Speed", "0", UIRect.Stretch(16f, 8f, 24f, 56f), 120, TextAnchor.MiddleRight, UISkin.Text, FontStyle.Bold, shadow: true);
        UIBuilder.Label(speedPanel, "Unit", "KM/H", UIRect.Stretch(16f, 128f, 28f, 14f), UISkin.FontSmall, TextAnchor.LowerRight, UISkin.Accent, FontStyle.Bold);

        // The caption ends in x, so a figure of 3 reads as a multiplier; being a count, it takes
        // no seconds unit.
        var combo = Badge(root, "ComboBadge", UIAnchor.Left, 30f, 170f, "NEAR MISS COMBO  x", UISkin.Gold, UISkin.PrimaryText);
        var opposite = Badge(root, "OncomingBadge", UIAnchor.Left, 30f, 50f, "ONCOMING LANE", UISkin.Accent, UISkin.PrimaryText, seconds: true);
        var highSpeed = Badge(root, "HighSpeedBadge", UIAnchor.Right, -30f, 170f, "HIGH SPEED", UISkin.Danger, UISkin.Text, seconds: true);
        // Badge returns the figure's text, so its parent is the coloured panel, which is the
        // object that needs the swatch.
        highSpeed.transform.parent!.gameObject.AddComponent(new PaletteSwatch { role = PaletteSwatch.Role.Danger });

        // the near-miss points float from a point that rides beside the car on screen
        var anchor = UIBuilder.Empty(root, "NearMissAnchor", UIRect.At(UIAnchor.BottomLeft, 0f, 0f, 10f, 10f));
        anchor.gameObject.AddComponent<Viewport>();
        // Handed to the displayer below as its scoreText; the offset within the anchor is relative
        // to a point that moves, not to the screen.
        var template = UIBuilder.Label(anchor, "NearMissScore", "+100", UIRect.Center(-60f, 140f, 360f, 90f), 72, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold, shadow: true);
        template.horizontalOverflow = HorizontalWrapMode.Overflow;
        anchor.gameObject.AddComponent(new DynamicScoreDisplayer { scoreText = template });

        // The display gets the bomb panel's rectangle as well as its bar, so the whole block can
        // be moved and not only refilled.
        return (UIDashboardDisplay)hud.AddComponent(new UIDashboardDisplay
        {
            score = score,
            timeLeft = timeLeft,
            combo = combo,
            speed = speed,
            distance = distance,
            highSpeed = highSpeed,
            oppositeDirection = opposite,
            bombSlider = bombBar,
            bombRect = bombBlock.rectTransform,
        });
    }

    /// <summary>
    /// Leaves a strip 38 units high at the top of a 130-high panel (130 - 12 - 80), which ends at
    /// 50.
    /// </summary>
    private static void Caption(Component panel, string text, TextAnchor align = TextAnchor.UpperLeft) =>
        UIBuilder.Label(panel, "Caption", text, UIRect.Stretch(24f, 12f, 24f, 80f), UISkin.FontSmall, align, UISkin.TextDim, FontStyle.Bold);

    /// <summary>
    /// The text may overflow sideways, so a long number runs on past its box rather than wrapping
    /// onto a second line.
    /// </summary>
    private static Text Figure(Component panel, string name, Color color, float rightInset = 24f)
    {
        var t = UIBuilder.Label(panel, name, "0", UIRect.Stretch(24f, 44f, rightInset, 8f), FigureSize, TextAnchor.MiddleLeft, color, FontStyle.Bold);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        return t;
    }

    private static void Unit(Component panel, string unit) =>
        UIBuilder.Label(panel, "Unit", unit, UIRect.Stretch(24f, 44f, 24f, 18f), UISkin.FontSmall, TextAnchor.LowerRight, UISkin.Accent, FontStyle.Bold);

    // a rounded badge: its caption on the left, the figure (a direct child, so the HUD finds the badge) on the right
    private static Text Badge(RectTransform root, string name, UIAnchor side, float x, float y, string caption, Color background, Color textColor, bool seconds = false)
    {
        // The corner radius of 48 is half the height of 96, which makes the ends full half
        // circles. Change both together.
        var badge = UIBuilder.Panel(root, name, UIRect.At(side, x, y, 430f, 96f), background, 48f);
        UIBuilder.Label(badge, "Caption", caption, UIRect.Stretch(34f, 4f, 120f, 4f), UISkin.FontSmall, TextAnchor.MiddleLeft, textColor, FontStyle.Bold)
            .horizontalOverflow = HorizontalWrapMode.Overflow;
        // The badge is 430 wide, so with seconds the figure ends at 368 and leaves room for the
        // unit, which spans 380 to 400; without it the figure runs on to 396.
        var figure = UIBuilder.Label(badge, "Value", "0", UIRect.Stretch(250f, 4f, seconds ? 62f : 34f, 4f), UISkin.FontHeading, TextAnchor.MiddleRight, textColor, FontStyle.Bold);
        figure.horizontalOverflow = HorizontalWrapMode.Overflow;
        if (seconds) UIBuilder.Label(badge, "Unit", "s", UIRect.Stretch(380f, 4f, 30f, 10f), UISkin.FontSmall, TextAnchor.MiddleRight, textColor, FontStyle.Bold);
        return figure;
    }
}
