/*
 * Fills two of the garage menu's panels: the campaign's level grid and the achievement list. Each
 * build method draws its widgets into a column, hands the ones that change later to a component or
 * to the MainMenuHandler, and records the panel's focusable buttons in menu.panelFocus. Level
 * cells are made at once, while an achievement row exists only as a Template, which
 * DailyQuestAchievement holds together with the scroll content. The number, reward and state texts
 * start empty and are left to the components that receive them.
 */
using System.Globalization;
using NearMiss.Game.Content.Art;
using NearMiss.Game.Progression;
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Run;
using NearMiss.Game.Services;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Events;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

// The campaign's level grid and the achievement list.
public static partial class MainMenuSceneBuilder
{
    /// <summary>
    /// Holds the title (10 to 60 down) and the description (60 to 118), which leaves 6 units under
    /// the text.
    /// </summary>
    private const float AchievementRowHeight = 124f;

    private static void BuildLevelPanel(ElementPanel panel, MainMenuHandler menu)
    {
        var col = Column(panel);
        var back = Header(col, "CAMPAIGN", menu);
        var boards = BoardsButton(col, menu);
        const int columns = 4;
        // Four cells and three gaps take 4 × 170 + 3 × 10.6 = 711.8 units, which just fits the 712
        // of Inner.
        const float w = 170f, h = 112f, gap = 10.6f;
        // Collects the cells in level order, then BACK and BOARDS, so the levels come first in the
        // focus list.
        var first = new List<Selectable?>();
        for (int i = 0; i < DataManager.MAX_LEVEL; i++)
        {
            // Index 5 gives column 1, row 1, so its cell sits at x 204.6 and y 248.6. Six rows end
            // at 851, above the notice that begins at 906; a seventh would run into it.
            int c = i % columns, r = i / columns;
            var cell = UIBuilder.Button(col, "LevelCell" + i.ToString(CultureInfo.InvariantCulture), "",
                TopLeft(24f + c * (w + gap), 126f + r * (h + gap), w, h), null, UISkin.FontBody, UISkin.Secondary);
            var select = UIBuilder.Panel(cell, "Select", UIRect.BottomBand(8f), UISkin.Primary, 4f);
            // The marker lies on the cell and must not catch the pointer meant for the button.
            select.raycastTarget = false;
            var number = UIBuilder.Label(cell, "Number", "", TopLeft(10f, 4f, 100f, 56f), UISkin.FontHeading, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
            var reward = UIBuilder.Label(cell, "Reward", "", TopLeft(10f, 58f, 150f, 30f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.Gold, FontStyle.Bold);
            var state = UIBuilder.Label(cell, "State", "", TopLeft(10f, 84f, 150f, 26f), UISkin.FontMin, TextAnchor.MiddleLeft, UISkin.TextDim, FontStyle.Bold);
            var notify = UISkin.Badge(cell, "Passed", "✓", UIRect.At(UIAnchor.TopRight, -8f, -8f, 40f, 40f), UISkin.Cash);
            // The button gets no click action here; UILevel receives it with its parts, and
            // m_default repeats the colour the button was built with.
            var level = (UILevel)cell.gameObject.AddComponent(new UILevel
            {
                m_Btn = cell,
                m_Level = number,
                m_Reward = reward,
                m_Select = select.gameObject,
                m_Notify = notify.gameObject,
                m_StateText = state,
                m_default = UISkin.Secondary,
            });
            menu.m_Levels.Add(level);
            first.Add(cell);
        }
        var notice = UIBuilder.Panel(col, "LevelNotice", UIRect.At(UIAnchor.Bottom, 0f, 24f, Inner, 70f), new Color(0.55f, 0.12f, 0.1f, 0.96f), 35f);
        notice.raycastTarget = false;
        menu.levelNotice = UIBuilder.Label(notice, "Text", "", UIRect.Stretch(16f, 0f, 16f, 0f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.Text, FontStyle.Bold);
        menu.levelNoticeBox = notice.gameObject;
        // Built hidden; the handler holds both the text to fill and the box to show.
        notice.gameObject.SetActive(false);
        first.Add(back);
        first.Add(boards);
        menu.panelFocus[PanelType.SelectLevel] = first.ToArray();
    }

    private static void BuildAchievementPanel(ElementPanel panel, MainMenuHandler menu)
    {
        var col = Column(panel, WideColumn);
        var back = Header(col, "ACHIEVEMENTS", menu, WideColumn);
        UIBuilder.ScrollView(col, "AchievementList", TopLeft(24f, 126f, WideColumn - 48f, ColumnHeight - 150f), out var content, 12f, new Color(0f, 0f, 0f, 0.25f));
        // Rows are 1048 wide, 24 units less than the scroll view.
        var list = (DailyQuestAchievement)col.gameObject.AddComponent(new DailyQuestAchievement
        {
            m_ParentAchievement = content.transform,
            m_ItemAchie = AchievementRow(WideColumn - 48f - 24f),
        });
        menu.achievements = list;
        // BACK stands alone because the rows do not exist yet when the panel is built.
        menu.panelFocus[PanelType.Achievement] = [back];
    }

    /// <summary>The template of one achievement row (a focusable row with its claim button on the right).</summary>
    private static Template AchievementRow(float width) => new("AchievementRow", parent =>
    {
        var host = parent != null ? parent.gameObject.GetComponent<RectTransform>() : null;
        var rowImage = host != null
            ? UIBuilder.Panel(host, "AchievementRow", new UIRect(new(0f, 1f), new(0f, 1f), new(0f, 1f), default, new(width, AchievementRowHeight)), UISkin.PanelLight, UISkin.Corner)
            : null;
        // Without a parent that has a RectTransform the template yields a bare object, with no
        // UIAchievement on it.
        if (rowImage == null) return new GameObject("AchievementRow");
        var row = rowImage.gameObject.AddComponent<Button>();
        row.targetGraphic = rowImage;
        row.colors = UITheme.buttonColors;
        // At width 1048 the title ends at 552; further right come the coin, the reward (674 to
        // 804) and the claim button (818 to 1028), placed from the right edge.
        var title = UIBuilder.Label(rowImage, "Title", "", TopLeft(24f, 10f, width - 520f, 50f), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text, FontStyle.Bold);
        var des = UIBuilder.Label(rowImage, "Description", "", TopLeft(24f, 60f, width - 440f, 58f), UISkin.FontMin, TextAnchor.UpperLeft, UISkin.TextDim);
        des.horizontalOverflow = HorizontalWrapMode.Wrap;
        UISkin.Badge(rowImage, "Coin", "$", UIRect.At(UIAnchor.Right, -380f, 0f, 40f, 40f), UISkin.Gold);
        var reward = UIBuilder.Label(rowImage, "Reward", "", UIRect.At(UIAnchor.Right, -244f, 0f, 130f, 60f), UISkin.FontSmall, TextAnchor.MiddleLeft, UISkin.Gold, FontStyle.Bold);
        var claim = UIBuilder.Button(rowImage, "Claim", "", UIRect.At(UIAnchor.Right, -20f, 0f, 210f, 80f), null, UISkin.FontSmall, UISkin.Primary);
        // the keys move over the rows; the claim button is for the pointer
        claim.navigation = new Navigation { mode = NavigationMode.None };
        // A child of the claim button, it serves as the caption, since the button itself is given
        // an empty one.
        var progress = UIBuilder.Label(claim, "Progress", "", UIRect.Stretch(8f, 4f, 8f, 4f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.PrimaryText, FontStyle.Bold);
        // Build adds sounds in one pass over the buttons that exist at that time, which a row made
        // later misses.
        claim.gameObject.AddComponent<ButtonSound>();
        rowImage.gameObject.AddComponent(new UIAchievement { m_Title = title, m_Des = des, m_Progress = progress, m_reward = reward, Claim = claim, m_Row = row });
        return rowImage.gameObject;
    });
}
