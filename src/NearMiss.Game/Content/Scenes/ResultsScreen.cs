/*
 * Builds the widget tree of the results panel once and hands the widgets that change later to a
 * TX_GameOverPanel. Build adds that component to the layer first, because button handlers are
 * bound to it, then creates the window, the frame and the blocks inside it. FigureRow makes one
 * figure line and returns its two texts, which Build stores in the panel's fields by index. Texts
 * start as placeholders, and nothing here reads run data. The window is switched off last, so the
 * caller gets back a panel that is filled in but not visible.
 */
using NearMiss.Game.Run;
using NearMiss.Platform;

namespace NearMiss.Game.Content.Scenes;

/// <summary>
/// Lays out the results panel on the run's results layer: verdict, score, the four figures with their money, the
/// total, the level reward, the doubling offer and the three exits.
/// </summary>
public static class ResultsScreen
{
    public const string DefaultTitle = "GAME OVER";
    /// <summary>
    /// The index is the link: FigureRow reads entry i for the caption, and Build assigns texts 0 to
    /// 3 to the distance, near-miss, overspeed and opposite-direction fields. Reordering here alone
    /// would put captions beside the wrong numbers, and fewer than four entries would throw.
    /// </summary>
    public static readonly string[] FigureNames = ["DISTANCE (KM)", "NEAR MISSES", "HIGH SPEED (S)", "OPPOSITE LANE (S)"];

    /// <summary>
    /// The step includes the gap: 88 less the height of 78 leaves 10 between rows, so they start at
    /// 0, -88, -176 and -264.
    /// </summary>
    private const float RowWidth = 1100f, RowHeight = 78f, RowStep = 88f;

    public static TX_GameOverPanel Build(GameObject layer)
    {
        // The component sits on the layer, not on the window, so hiding the window does not switch
        // off the panel's own object.
        var panel = layer.AddComponent<TX_GameOverPanel>();
        var window = UIBuilder.Empty(layer.transform, "Window", UIRect.Fill);
        panel.m_Window = window.gameObject;
        // dims the frozen road and keeps clicks off the pause menu beneath
        UIBuilder.Panel(window, "Backdrop", UIRect.Fill, new Color(0f, 0f, 0f, 0.6f), 0f);
        var frame = UISkin.PanelBox(window, "Frame", UIRect.Center(0f, 10f, 1240f, 980f));

        panel.m_TextTitle = UISkin.Title(frame, "Title", DefaultTitle, UIRect.At(UIAnchor.Top, 0f, -22f, 1160f, 110f));
        UIBuilder.Label(frame, "ScoreCaption", "SCORE", UIRect.At(UIAnchor.Top, 0f, -132f, 600f, 40f), UISkin.FontSmall,
            TextAnchor.MiddleCenter, UISkin.TextDim, FontStyle.Bold);
        panel.totalScore = UIBuilder.Label(frame, "Score", "0", UIRect.At(UIAnchor.Top, 0f, -168f, 800f, 72f), UISkin.FontHeading + 8,
            TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);

        var content = UIBuilder.Empty(frame, "Content", UIRect.At(UIAnchor.Top, 0f, -250f, RowWidth, 450f));
        panel.content = content.gameObject;
        var figures = new Text[4];
        var money = new Text[4];
        for (int i = 0; i < 4; i++) FigureRow(content, i, out figures[i], out money[i]);
        panel.totalDistance = figures[0]; panel.totalDistanceMoney = money[0];
        panel.totalNearMiss = figures[1]; panel.totalNearMissMoney = money[1];
        panel.totalOverspeed = figures[2]; panel.totalOverspeedMoney = money[2];
        panel.totalOppositeDirection = figures[3]; panel.totalOppositeDirectionMoney = money[3];

        // What follows the rows is measured from four row steps: the divider falls at -358 and the
        // total row starts at -370.
        UIBuilder.Panel(content, "Divider", UIRect.At(UIAnchor.Top, 0f, -4f * RowStep - 6f, RowWidth - 40f, 3f), UISkin.TextDim, 0f);
        var total = UIBuilder.Empty(content, "TotalRow", UIRect.At(UIAnchor.Top, 0f, -4f * RowStep - 18f, RowWidth, 90f));
        UISkin.Heading(total, "Caption", "TOTAL", UIRect.Stretch(30f, 0f, 500f, 0f));
        panel.totalMoney = UIBuilder.Label(total, "Money", "0", UIRect.Stretch(500f, 0f, 30f, 0f), UISkin.FontHeading + 8,
            TextAnchor.MiddleRight, UISkin.Gold, FontStyle.Bold);

        var reward = UIBuilder.Panel(frame, "Reward", UIRect.At(UIAnchor.Bottom, 0f, 215f, RowWidth, 76f), new Color(1f, 0.8f, 0.22f, 0.16f), UISkin.Corner);
        panel.m_Reward = reward.gameObject;
        UIBuilder.Label(reward, "Caption", "LEVEL REWARD", UIRect.Stretch(30f, 0f, 500f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Gold, FontStyle.Bold);
        panel.m_TextReward = UIBuilder.Label(reward, "Amount", "+0", UIRect.Stretch(500f, 0f, 30f, 0f), UISkin.FontHeading,
            TextAnchor.MiddleRight, UISkin.Gold, FontStyle.Bold);
        reward.gameObject.SetActive(false);

        var offer = UIBuilder.Button(frame, "DoubleCash", "", UIRect.At(UIAnchor.Bottom, 0f, 138f, 620f, 70f), panel.ShowRewardAdd,
            UISkin.FontBody, UISkin.Cash, UISkin.PrimaryText);
        panel.x2Offer = offer.gameObject;
        UIBuilder.Label(offer, "Caption", "WATCH A VIDEO: DOUBLE IT", UIRect.Stretch(24f, 0f, 200f, 0f), UISkin.FontSmall,
            TextAnchor.MiddleLeft, UISkin.PrimaryText, FontStyle.Bold);
        panel.m_Bonus = UIBuilder.Label(offer, "Bonus", "+0", UIRect.Stretch(400f, 0f, 24f, 0f), UISkin.FontBody,
            TextAnchor.MiddleRight, UISkin.PrimaryText, FontStyle.Bold);
        offer.gameObject.SetActive(false);

        // Takes exactly the rectangle of the offer button above, so the two would cover each other
        // if both were active; hide one before showing the other.
        var doubled = UIBuilder.Empty(frame, "VideoMoneyRewarded", UIRect.At(UIAnchor.Bottom, 0f, 138f, 620f, 70f));
        panel.videoMoneyRewarded = doubled.gameObject;
        UIBuilder.Label(doubled, "Caption", "CASH DOUBLED", UIRect.Stretch(24f, 0f, 260f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Cash, FontStyle.Bold);
        panel.x2Money = UIBuilder.Label(doubled, "Money", "0", UIRect.Stretch(360f, 0f, 24f, 0f), UISkin.FontHeading,
            TextAnchor.MiddleRight, UISkin.Cash, FontStyle.Bold);
        doubled.gameObject.SetActive(false);

        var buttons = UIBuilder.Empty(frame, "Buttons", UIRect.At(UIAnchor.Bottom, 0f, 28f, RowWidth, UISkin.ButtonHeight));
        panel.m_BtnRestart = UISkin.SecondaryButton(buttons, "ResultsRestart", "RESTART", UIRect.At(UIAnchor.Left, 0f, 0f, 340f, UISkin.ButtonHeight), panel.RestartGame).gameObject;
        UISkin.SecondaryButton(buttons, "ResultsMenu", "MENU", UIRect.Center(0f, 0f, 340f, UISkin.ButtonHeight), panel.MainMenu);
        // No click action is passed, unlike for the other two exits, and the button itself is kept
        // rather than its game object. Three widths of 340 in 1100 leave gaps of 40.
        panel.m_BtnNext = UISkin.PrimaryButton(buttons, "ResultsNextLevel", "NEXT LEVEL", UIRect.At(UIAnchor.Right, 0f, 0f, 340f, UISkin.ButtonHeight));

        panel.m_SkipHint = UIBuilder.Label(window, "SkipHint", "CLICK OR PRESS ANY KEY TO SKIP", UIRect.At(UIAnchor.Bottom, 0f, 18f, 1200f, 40f),
            UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.TextDim).gameObject;
        window.gameObject.SetActive(false);
        return panel;
    }

    private static void FigureRow(Component content, int i, out Text figure, out Text money)
    {
        var row = UIBuilder.Panel(content, "Row" + i, UIRect.At(UIAnchor.Top, 0f, -i * RowStep, RowWidth, RowHeight), UISkin.PanelLight, UISkin.Corner);
        UIBuilder.Label(row, "Caption", FigureNames[i], UIRect.Stretch(30f, 0f, 620f, 0f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
        // The insets split the row of 1100: caption from 30 to 480, figure from 480 to 760, money
        // from 780 to 1070. Widening one column means changing its neighbour's inset too.
        figure = UIBuilder.Label(row, "Figure", "0", UIRect.Stretch(480f, 0f, 340f, 0f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.Text, FontStyle.Bold);
        money = UIBuilder.Label(row, "Money", "+0", UIRect.Stretch(780f, 0f, 30f, 0f), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.Cash, FontStyle.Bold);
    }
}
