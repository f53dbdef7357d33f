using System.Numerics;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// Lays out the results panel on the run's results layer: verdict, why the run ended, score, the four figures with
/// their money, the total, the campaign goals met and missed, the level reward, the doubling offer and the three exits.
/// </summary>
public static class ResultsScreen
{
    public const string DefaultTitle = "GAME OVER";
    public static readonly string[] FigureNames = ["DISTANCE (KM)", "NEAR MISSES", "HIGH SPEED (S)", "OPPOSITE LANE (S)"];

    private const float RowWidth = 1100f, RowHeight = 70f, RowStep = 80f;
    private static readonly Color FrameColor = new(0.06f, 0.075f, 0.1f, 1f);

    public static GameOverPanel Build(GameObject layer)
    {
        var panel = layer.AddComponent<GameOverPanel>();
        var window = UIBuilder.Empty(layer.transform, "Window", UIRect.Fill);
        panel.m_Window = window.gameObject;
        // dims the frozen road and keeps clicks off the pause menu beneath; the frame itself is opaque so the
        // pause menu that the game-over freeze switches on does not show through
        UIBuilder.Panel(window, "Backdrop", UIRect.Fill, new Color(0f, 0f, 0f, 0.72f), 0f);
        var frame = UIBuilder.Panel(window, "Frame", UIRect.Center(0f, 0f, 1240f, 1040f), FrameColor, UISkin.Corner);

        panel.m_TextTitle = UISkin.Title(frame, "Title", DefaultTitle, UIRect.At(UIAnchor.Top, 0f, -10f, 1160f, 90f));
        panel.m_TextReason = UIBuilder.Label(frame, "Reason", "", UIRect.At(UIAnchor.Top, 0f, -100f, 1100f, 40f), UISkin.FontBody,
            TextAnchor.MiddleCenter, UISkin.Danger, FontStyle.Bold);
        panel.m_GoodColor = UISkin.Cash;
        panel.m_BadColor = UISkin.Danger;
        panel.m_NeutralColor = UISkin.Gold;
        UIBuilder.Label(frame, "ScoreCaption", "SCORE", UIRect.At(UIAnchor.Top, 0f, -140f, 600f, 30f), UISkin.FontSmall,
            TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
        panel.totalScore = UIBuilder.Label(frame, "Score", "0", UIRect.At(UIAnchor.Top, 0f, -170f, 800f, 62f), UISkin.FontHeading + 8,
            TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);

        // top to bottom: verdict, reason, score, figures, total, goals, reward, offer, then the exits along the bottom
        // (each block clear of the next when all of them show, as after a passed campaign level with a video ready)
        var content = UIBuilder.Empty(frame, "Content", UIRect.At(UIAnchor.Top, 0f, -236f, RowWidth, 4f * RowStep + 90f));
        panel.content = content.gameObject;
        var figures = new Text[4];
        var money = new Text[4];
        ButtonSlideAnimation? previous = null;
        for (int i = 0; i < 4; i++) previous = FigureRow(content, i, previous, out figures[i], out money[i]);
        panel.totalDistance = figures[0]; panel.totalDistanceMoney = money[0];
        panel.totalNearMiss = figures[1]; panel.totalNearMissMoney = money[1];
        panel.totalOverspeed = figures[2]; panel.totalOverspeedMoney = money[2];
        panel.totalOppositeDirection = figures[3]; panel.totalOppositeDirectionMoney = money[3];

        UIBuilder.Panel(content, "Divider", UIRect.At(UIAnchor.Top, 0f, -4f * RowStep - 2f, RowWidth - 40f, 3f), UISkin.TextDim, 0f);
        // the total lands once the four figures have counted up
        var total = UIBuilder.Empty(content, "TotalRow", Sliding(SlideFrom.Right, 0f, -4f * RowStep - 10f, RowWidth, 80f));
        var totalSlide = Slide(total, SlideFrom.Right, previous);
        UISkin.Heading(total, "Caption", "TOTAL", UIRect.Stretch(30f, 0f, 500f, 0f));
        panel.totalMoney = UIBuilder.Label(total, "Money", "0", UIRect.Stretch(500f, 0f, 30f, 0f), UISkin.FontHeading + 8,
            TextAnchor.MiddleRight, UISkin.Gold, FontStyle.Bold);

        Goals(frame, panel);

        var reward = UIBuilder.Panel(frame, "Reward", Sliding(SlideFrom.Left, 70f, -732f, RowWidth, 70f), new Color(1f, 0.8f, 0.22f, 0.18f), UISkin.Corner);
        panel.m_Reward = reward.gameObject;
        Slide(reward, SlideFrom.Left, totalSlide);
        UIBuilder.Label(reward, "Caption", "LEVEL REWARD", UIRect.Stretch(30f, 0f, 500f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Gold, FontStyle.Bold);
        panel.m_TextReward = UIBuilder.Label(reward, "Amount", "+0", UIRect.Stretch(500f, 0f, 30f, 0f), UISkin.FontHeading,
            TextAnchor.MiddleRight, UISkin.Gold, FontStyle.Bold);
        reward.gameObject.SetActive(false);

        var offer = UIBuilder.Button(frame, "DoubleCash", "", UIRect.At(UIAnchor.Top, 0f, -814f, 700f, 60f), panel.ShowRewardAdd,
            UISkin.FontBody, UISkin.Cash, UISkin.PrimaryText);
        panel.x2Offer = offer.gameObject;
        UIBuilder.Label(offer, "Caption", "WATCH A VIDEO: DOUBLE IT", UIRect.Stretch(28f, 0f, 220f, 0f), UISkin.FontSmall,
            TextAnchor.MiddleLeft, UISkin.PrimaryText, FontStyle.Bold);
        panel.m_Bonus = UIBuilder.Label(offer, "Bonus", "+0", UIRect.Stretch(460f, 0f, 28f, 0f), UISkin.FontBody,
            TextAnchor.MiddleRight, UISkin.PrimaryText, FontStyle.Bold);
        offer.gameObject.SetActive(false);

        var doubled = UIBuilder.Panel(frame, "VideoMoneyRewarded", Sliding(SlideFrom.Right, 270f, -814f, 700f, 60f), new Color(0.45f, 0.9f, 0.35f, 0.16f), UISkin.Corner);
        panel.videoMoneyRewarded = doubled.gameObject;
        Slide(doubled, SlideFrom.Right, null);
        UIBuilder.Label(doubled, "Caption", "CASH DOUBLED", UIRect.Stretch(28f, 0f, 300f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Cash, FontStyle.Bold);
        panel.x2Money = UIBuilder.Label(doubled, "Money", "0", UIRect.Stretch(400f, 0f, 28f, 0f), UISkin.FontHeading,
            TextAnchor.MiddleRight, UISkin.Cash, FontStyle.Bold);
        Count(panel.x2Money);
        doubled.gameObject.SetActive(false);

        panel.m_SkipHint = UIBuilder.Label(frame, "SkipHint", "CLICK OR PRESS ANY KEY TO SKIP", UIRect.At(UIAnchor.Bottom, 0f, 14f, 1100f, 34f),
            UISkin.FontMin, TextAnchor.MiddleCenter, UISkin.TextDim).gameObject;
        panel.m_SkipHint.SetActive(false);

        // the row stays centred whichever buttons the run leaves (no next level after a loss, no restart after a try)
        var buttons = UIBuilder.Empty(frame, "Buttons", UIRect.At(UIAnchor.Bottom, 0f, 56f, RowWidth, UISkin.ButtonHeight));
        // four exits (with the replay) still fit the frame
        buttons.gameObject.AddComponent(new HorizontalLayoutGroup { spacing = 16f, fitContent = true });
        panel.m_Exits = (CanvasGroup)buttons.gameObject.AddComponent(new CanvasGroup());
        var button = UIRect.Center(0f, 0f, 270f, UISkin.ButtonHeight);
        panel.m_BtnRestart = UISkin.SecondaryButton(buttons, "ResultsRestart", "RESTART", button, panel.RestartGame).gameObject;
        UISkin.SecondaryButton(buttons, "ResultsMenu", "MENU", button, panel.MainMenu);
        panel.m_BtnReplay = UISkin.SecondaryButton(buttons, "ResultsReplay", InstantReplay.ButtonText, button, panel.WatchReplay).gameObject;
        panel.m_BtnReplay.SetActive(false);
        panel.m_BtnNext = UISkin.PrimaryButton(buttons, "ResultsNextLevel", "NEXT LEVEL", button);

        window.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>The campaign level's goals under the total, one box each: what it asked for, and MET or MISSED.</summary>
    private static void Goals(Component frame, GameOverPanel panel)
    {
        var goals = UIBuilder.Empty(frame, "Goals", UIRect.At(UIAnchor.Top, 0f, -652f, RowWidth, 70f));
        goals.gameObject.AddComponent(new HorizontalLayoutGroup { spacing = 12f, fitContent = true });
        panel.m_Goals = goals.gameObject;
        panel.m_GoalRows = new GameObject[4];
        panel.m_GoalTexts = new Text[4];
        panel.m_GoalMarks = new Text[4];
        for (int i = 0; i < 4; i++)
        {
            var box = UIBuilder.Panel(goals, "Goal" + i, UIRect.Center(0f, 0f, 265f, 70f), UISkin.PanelLight, UISkin.Corner);
            panel.m_GoalRows[i] = box.gameObject;
            panel.m_GoalTexts[i] = UIBuilder.Label(box, "Goal", "", UIRect.At(UIAnchor.Top, 0f, -4f, 250f, 30f), UISkin.FontMin,
                TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
            panel.m_GoalMarks[i] = UIBuilder.Label(box, "Mark", "", UIRect.At(UIAnchor.Bottom, 0f, 4f, 250f, 34f), UISkin.FontSmall,
                TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
        }
        goals.gameObject.SetActive(false);
    }

    /// <summary>One figure row: caption, figure and its money, sliding in after the row above has counted.</summary>
    private static ButtonSlideAnimation FigureRow(Component content, int i, ButtonSlideAnimation? after, out Text figure, out Text money)
    {
        var from = i % 2 == 0 ? SlideFrom.Left : SlideFrom.Right;
        var row = UIBuilder.Panel(content, "Row" + i, Sliding(from, 0f, -i * RowStep, RowWidth, RowHeight), UISkin.PanelLight, UISkin.Corner);
        var slide = Slide(row, from, after);
        UIBuilder.Label(row, "Caption", FigureNames[i], UIRect.Stretch(30f, 0f, 620f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
        figure = UIBuilder.Label(row, "Figure", "0", UIRect.Stretch(480f, 0f, 340f, 0f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.Text, FontStyle.Bold);
        money = UIBuilder.Label(row, "Money", "+0", UIRect.Stretch(780f, 0f, 30f, 0f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.Cash, FontStyle.Bold);
        Count(money);
        return slide;
    }

    /// <summary>
    /// A rectangle hanging from its parent's top, <paramref name="inset"/> in from the side it slides in from and
    /// anchored to that side, so the slide's start (1000 units beyond that side) is wholly off the screen.
    /// </summary>
    private static UIRect Sliding(SlideFrom from, float inset, float y, float width, float height)
    {
        bool left = from == SlideFrom.Left;
        var anchor = new Vector2(left ? 0f : 1f, 1f);
        float x = left ? inset + width * 0.5f : -(inset + width * 0.5f);
        return new UIRect(anchor, anchor, new Vector2(0.5f, 1f), new Vector2(x, y), new Vector2(width, height));
    }

    private static ButtonSlideAnimation Slide(Component target, SlideFrom from, ButtonSlideAnimation? after) =>
        (ButtonSlideAnimation)target.gameObject.AddComponent(new ButtonSlideAnimation { slideFrom = from, playWhenThisEnds = after });

    private static void Count(Text text) => text.gameObject.AddComponent(new CountAnimation { text = text });
}
