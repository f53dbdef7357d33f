using System.Globalization;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services.Cloud;
using NearMiss.Platform.Core;
using NearMiss.Platform.Scenes;
using NearMiss.Platform.UI.Widgets;

namespace NearMiss.Game.Progression.Garage;

/// <summary>
/// The garage's boards: one board at a time (◄ ► pick it: the endless modes, then the campaign's levels), its top
/// rows ten to a page, the player's own rank, and WATCH on every row, which downloads that run's replay and plays it
/// in the replay viewer; leaving the viewer comes back to the garage. Laid out by <c>LeaderboardPanelBuilder</c>.
/// </summary>
public sealed class LeaderboardPanel : Component
{
    public const int RowsPerPage = 10;

    public OverlayPanel? overlay;
    public Text? boardTitle;
    public Text? status;
    public Text? mine;
    public Text?[] ranks = new Text?[RowsPerPage];
    public Text?[] names = new Text?[RowsPerPage];
    public Text?[] scores = new Text?[RowsPerPage];
    public Text?[] details = new Text?[RowsPerPage];
    public Button?[] watch = new Button?[RowsPerPage];
    public Button? previousPage, nextPage;

    private int _board;
    private int _pageIndex;
    private int _request;
    private LeaderboardPage? _shown;

    /// <summary>The board on show.</summary>
    public string Board => LeaderboardClient.Boards[_board];

    /// <summary>The rows read last (null while loading).</summary>
    public LeaderboardPage? Shown => _shown;

    /// <summary>Opens on <paramref name="board"/> (a name of <see cref="LeaderboardClient.Boards"/>), or on the one shown last.</summary>
    public void Open(string? board = null)
    {
        if (board != null)
        {
            int i = Array.IndexOf(LeaderboardClient.Boards, board);
            if (i >= 0) _board = i;
        }
        overlay?.Open();
        Refresh();
    }

    /// <summary>The board of the garage's current choice: the chosen level in the campaign, else the chosen mode.</summary>
    public static string BoardOfChoice()
    {
        var profile = ProfileManager.MyProfile;
        if (Shared.GameManager.Instance.playMode == Shared.PlayMode.CAMPAIGN)
            return "level-" + (profile.selectedLevel + 1).ToString(CultureInfo.InvariantCulture);
        int mode = Math.Clamp(profile.GetInt(GamePlayHandler.SelectedModeIndexKey, 0), 0, 3);
        return ((Mode)mode).ToString();
    }

    public void NextBoard() => Step(1);
    public void PreviousBoard() => Step(-1);

    private void Step(int by)
    {
        int n = LeaderboardClient.Boards.Length;
        _board = ((_board + by) % n + n) % n;
        Refresh();
    }

    public void NextPage() => Page(1);
    public void PreviousPage() => Page(-1);

    private void Page(int by)
    {
        if (_shown == null) return;
        int pages = Math.Max(1, (_shown.rows.Count + RowsPerPage - 1) / RowsPerPage);
        _pageIndex = Math.Clamp(_pageIndex + by, 0, pages - 1);
        ShowRows();
    }

    /// <summary>Reads the board on show again.</summary>
    public void Refresh()
    {
        int request = ++_request;
        _shown = null;
        _pageIndex = 0;
        Set(boardTitle, LeaderboardClient.Title(Board));
        Set(status, "LOADING…");
        Set(mine, "");
        ShowRows();
        LeaderboardClient.Fetch(Board, page =>
        {
            // an answer for a board no longer on show, or after the garage is gone, is dropped
            if (request != _request || !IsAlive) return;
            _shown = page;
            ShowRows();
        });
    }

    private void ShowRows()
    {
        var page = _shown;
        for (int i = 0; i < RowsPerPage; i++)
        {
            int at = _pageIndex * RowsPerPage + i;
            var row = page != null && at < page.rows.Count ? page.rows[at] : null;
            bool me = row != null && page!.me != null && row.userId == page.me.userId;
            Set(ranks[i], row != null ? "#" + row.rank.ToString(CultureInfo.InvariantCulture) : "");
            Set(names[i], row != null ? (row.name.Length > 0 ? row.name : "player " + row.userId[^Math.Min(4, row.userId.Length)..]) + (me ? "  (YOU)" : "") : "");
            Set(scores[i], row != null ? row.score.ToString("#,###0", CultureInfo.InvariantCulture) : "");
            Set(details[i], row != null ? row.nearMisses.ToString(CultureInfo.InvariantCulture) + " near misses  " + row.distance.ToString("0.0", CultureInfo.InvariantCulture) + " km" : "");
            if (names[i] is { } name) name.color = me ? Content.Art.UISkin.Gold : Content.Art.UISkin.Text;
            if (watch[i] is { } button) button.gameObject.SetActive(row != null);
        }
        if (page == null) return;
        int pages = Math.Max(1, (page.rows.Count + RowsPerPage - 1) / RowsPerPage);
        if (previousPage != null) previousPage.interactable = _pageIndex > 0;
        if (nextPage != null) nextPage.interactable = _pageIndex < pages - 1;
        if (page.error != null) Set(status, page.error);
        else if (page.rows.Count == 0) Set(status, "NO RUNS ON THIS BOARD YET");
        else Set(status, page.total.ToString("#,###0", CultureInfo.InvariantCulture) + (page.total == 1 ? " PLAYER" : " PLAYERS") + "   PAGE " + (_pageIndex + 1).ToString(CultureInfo.InvariantCulture) + " OF " + pages.ToString(CultureInfo.InvariantCulture));
        if (page.error != null) Set(mine, "");
        else if (!LeaderboardClient.SignedIn) Set(mine, "SIGN IN TO HAVE YOUR RUNS CHECKED AND RANKED");
        else if (page.me == null) Set(mine, "NO RUN OF YOURS ON THIS BOARD YET");
        else Set(mine, "YOUR RANK  #" + page.me.rank.ToString(CultureInfo.InvariantCulture) + " OF " + page.total.ToString(CultureInfo.InvariantCulture) + "   " + page.me.score.ToString("#,###0", CultureInfo.InvariantCulture) + " POINTS");
    }

    /// <summary>WATCH on row <paramref name="slot"/> of the page: its replay is downloaded and played in the viewer.</summary>
    public void Watch(int slot)
    {
        var page = _shown;
        int at = _pageIndex * RowsPerPage + slot;
        if (page == null || at >= page.rows.Count) return;
        var row = page.rows[at];
        var host = InstantReplay.Host;
        if (host == null) { Set(status, "REPLAYS PLAY IN THE DESKTOP GAME"); return; }
        string board = Board;
        int request = ++_request;
        Set(status, "DOWNLOADING THE REPLAY…");
        LeaderboardClient.DownloadReplay(board, row.userId, (replay, why) =>
        {
            if (request != _request || !IsAlive) return;
            if (replay == null)
            {
                Log.Warning("leaderboard: the replay of " + board + " rank " + row.rank.ToString(CultureInfo.InvariantCulture) + " could not be read: " + why);
                Set(status, "THE REPLAY COULD NOT BE READ");
                return;
            }
            var viewer = new ReplayViewer(host, replay);
            viewer.Notice ??= LeaderboardClient.Title(board) + "  #" + row.rank.ToString(CultureInfo.InvariantCulture) + "  " + row.name + "  " + row.score.ToString("#,###0", CultureInfo.InvariantCulture) + " POINTS";
            // back in the garage afterwards, rebuilt from the player's own profile
            viewer.Left += static _ => SceneManager.LoadScene(GameScenes.MainMenuIndex);
            string? refused = viewer.Start();
            if (refused != null)
            {
                Log.Warning("leaderboard: the replay cannot be played: " + refused);
                Set(status, "THE REPLAY CANNOT BE PLAYED");
                return;
            }
            Log.Info("leaderboard: watching " + board + " rank " + row.rank.ToString(CultureInfo.InvariantCulture));
        });
    }

    private static void Set(Text? label, string text)
    {
        if (label != null && label.text != text) label.text = text;
    }
}
