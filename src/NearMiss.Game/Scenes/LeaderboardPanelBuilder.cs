/*
 * Builds the leaderboard overlay and fills the fields of the LeaderboardPanel that runs it. The
 * panel component is made before the widgets because the board, page and WATCH buttons call its
 * methods. Build then adds one set of labels per row, all placed from the shared row constants,
 * and leaves their texts empty for the panel to fill. The finished panel is returned hidden.
 */
using NearMiss.Game.Content.Art;
using NearMiss.Game.Progression.Garage;
using NearMiss.Platform.Core;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Scenes;

/// <summary>
/// Lays out the boards over the garage: the board picker, ten rows with their WATCH buttons, the player's rank, the
/// page buttons and CLOSE. It opens hidden.
/// </summary>
public static class LeaderboardPanelBuilder
{
    /// <summary>
    /// The box, the rows and the rank line are all placed from these, so a change here moves them
    /// together.
    /// </summary>
    private const float RowHeight = 56f, RowsTop = 300f, BoxWidth = 1500f;

    public static LeaderboardPanel Build(Transform parent)
    {
        var root = UIBuilder.Panel(parent, "LeaderboardPanel", UIRect.Fill, new Color(0.02f, 0.03f, 0.05f, 0.95f), 0f);
        var overlay = root.gameObject.AddComponent<OverlayPanel>();
        var panel = (LeaderboardPanel)root.gameObject.AddComponent(new LeaderboardPanel { overlay = overlay });

        UISkin.Title(root, "BoardsTitle", "LEADERBOARDS", UIRect.At(UIAnchor.Top, 0f, -24f, 1200f, 100f));
        var previous = UISkin.SecondaryButton(root, "PreviousBoard", "◄", UIRect.At(UIAnchor.Top, -420f, -140f, 120f, 84f), panel.PreviousBoard);
        panel.boardTitle = UIBuilder.Label(root, "BoardName", "", UIRect.At(UIAnchor.Top, 0f, -140f, 640f, 84f), UISkin.FontHeading, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        var next = UISkin.SecondaryButton(root, "NextBoard", "►", UIRect.At(UIAnchor.Top, 420f, -140f, 120f, 84f), panel.NextBoard);
        panel.status = UIBuilder.Label(root, "BoardStatus", "", UIRect.At(UIAnchor.Top, 0f, -232f, BoxWidth, 44f), UISkin.FontSmall, TextAnchor.MiddleCenter, UISkin.TextDim);

        // The box starts 12 above RowsTop and is 24 higher than its rows, which leaves a margin of
        // 12 at the top and bottom.
        var box = UIBuilder.Panel(root, "Rows", UIRect.At(UIAnchor.Top, 0f, -RowsTop + 12f, BoxWidth, RowHeight * LeaderboardPanel.RowsPerPage + 24f), UISkin.PanelLight, UISkin.Corner);
        box.raycastTarget = false;
        var firstWatch = (Button?)null;
        for (int i = 0; i < LeaderboardPanel.RowsPerPage; i++)
        {
            // The click handler needs its own copy: the loop variable is shared by all the
            // lambdas, so each button would otherwise pass its final value, RowsPerPage.
            int slot = i;
            float y = 12f + i * RowHeight;
            // Shades every second row, beginning with the second one (i = 1).
            if (i % 2 == 1)
            {
                var stripe = UIBuilder.Panel(box, "Stripe" + i, UIRect.At(UIAnchor.TopLeft, 12f, -y, BoxWidth - 24f, RowHeight), new Color(1f, 1f, 1f, 0.04f), 8f);
                stripe.raycastTarget = false;
            }
            // The panel's arrays are filled here but not created, so they must already hold at
            // least RowsPerPage entries.
            panel.ranks[i] = UIBuilder.Label(box, "Rank" + i, "", UIRect.At(UIAnchor.TopLeft, 36f, -y, 130f, RowHeight), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Accent, FontStyle.Bold);
            panel.names[i] = UIBuilder.Label(box, "Name" + i, "", UIRect.At(UIAnchor.TopLeft, 180f, -y, 480f, RowHeight), UISkin.FontBody, TextAnchor.MiddleLeft, UISkin.Text);
            panel.scores[i] = UIBuilder.Label(box, "Score" + i, "", UIRect.At(UIAnchor.TopLeft, 660f, -y, 260f, RowHeight), UISkin.FontBody, TextAnchor.MiddleRight, UISkin.Text, FontStyle.Bold);
            panel.details[i] = UIBuilder.Label(box, "Details" + i, "", UIRect.At(UIAnchor.TopLeft, 960f, -y, 340f, RowHeight), UISkin.FontSmall, TextAnchor.MiddleLeft, UISkin.TextDim);
            // The button is 12 lower than the row and moved down by 6, which centres it.
            var watch = UISkin.SecondaryButton(box, "Watch" + i, "WATCH", UIRect.At(UIAnchor.TopLeft, BoxWidth - 190f, -y - 6f, 160f, RowHeight - 12f), () => panel.Watch(slot));
            // Hidden at first, because an empty row has nothing to watch.
            watch.gameObject.SetActive(false);
            panel.watch[i] = watch;
            firstWatch ??= watch;
        }

        // The box ends 12 below the last row, so 28 leaves a gap of 16. With ten rows this is 300
        // + 560 + 28 = 888.
        float below = RowsTop + RowHeight * LeaderboardPanel.RowsPerPage + 28f;
        panel.mine = UIBuilder.Label(root, "MyRank", "", UIRect.At(UIAnchor.Top, 0f, -below, BoxWidth, 56f), UISkin.FontBody, TextAnchor.MiddleCenter, UISkin.Gold, FontStyle.Bold);
        panel.previousPage = UISkin.SecondaryButton(root, "PreviousPage", "▲ PAGE", UIRect.At(UIAnchor.Bottom, -420f, 24f, 300f, 76f), panel.PreviousPage);
        UISkin.SecondaryButton(root, "BoardsClose", "CLOSE", UIRect.At(UIAnchor.Bottom, 0f, 24f, 360f, 76f), overlay.Close);
        panel.nextPage = UISkin.SecondaryButton(root, "NextPage", "PAGE ▼", UIRect.At(UIAnchor.Bottom, 420f, 24f, 300f, 76f), panel.NextPage);

        _ = previous;
        // Focus starts on the next-board button, which is visible even when no row has a WATCH
        // button.
        overlay.firstSelected = next.gameObject;
        root.gameObject.SetActive(false);
        return panel;
    }
}
