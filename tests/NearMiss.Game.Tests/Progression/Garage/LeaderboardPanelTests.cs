/*
 * Opens the garage's boards by clicking, as a player would, and compares the panel's texts and
 * rows with scores put into a test service beforehand. OpenBoards does the shared walk to the
 * panel and returns once a read has finished, which the panel signals by a non-null Shown. One
 * test covers rank, paging and switching boards with a service, the other the message shown
 * without one.
 */
using NearMiss.Game.Progression.Garage;
using NearMiss.Game.Scenes;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Scenes;

namespace NearMiss.Game.Tests.Progression.Garage;

/// <summary>
/// The garage's boards against the real service: CAMPAIGN, BOARDS opens on the chosen level's board with its top
/// rows ten to a page and the signed-in player's rank; without a service it says so instead of rows.
/// </summary>
public class LeaderboardPanelTests
{
    /// <summary>
    /// Scenes are registered first because the garage is loaded by index. The wait checks the
    /// active scene's name as well as the panel, so the clicks land in the garage itself.
    /// </summary>
    private static LeaderboardPanel OpenBoards(CloudWorld world)
    {
        GameScenes.Register();
        Platform.Prefs.Preferences.SetInt(MainMenuHandler.FirstOpenMenuKey, 1);
        SceneManager.LoadScene(GameScenes.MainMenuIndex);
        world.WaitFor(() => MainMenuHandler.Instance?.leaderboards != null && SceneManager.GetActiveScene().name == GameScenes.MainMenu, "the garage");
        world.Settle(0.3);
        world.run.Click("Campaign");
        world.run.Click("Boards");
        var panel = MainMenuHandler.Instance!.leaderboards!;
        world.WaitFor(() => panel.Shown != null, "the board read");
        return panel;
    }

    [Fact]
    public void Boards_ShowTheChosenLevelsTopRows_TenToAPage_AndThePlayersOwnRank()
    {
        using var service = new CloudServiceHost();
        var (id, _) = service.Register("fay", "pw", "Fay");
        string answer = service.LoginAnswer("fay", "pw");
        // Twelve players with ids ending in 00 to 11 score from 5,000 down to 3,900 in steps of
        // 100. With the signed-in player that makes 13, hence two pages.
        for (int i = 0; i < 12; i++) service.PutScore("level-1", "90000000000000" + i.ToString("D2", System.Globalization.CultureInfo.InvariantCulture), 5000 - i * 100);
        service.PutScore("level-1", id, 4850); // third, after 5,000 and 4,900

        // The stored login answer is written into the data folder before the game starts, so it
        // comes up signed in without the dialog.
        using var world = new CloudWorld(service.Url, before: d => File.WriteAllText(NearMiss.Game.Services.Cloud.CloudSessionFile.PathIn(d), answer));
        world.WaitFor(() => world.Firebase.IsLoaded, "the service answered");
        var panel = OpenBoards(world);

        Assert.True(panel.overlay!.IsOpen);
        Assert.Equal("level-1", panel.Board);
        Assert.Equal("LEVEL 1", panel.boardTitle!.text);
        Assert.Equal(("#1", "5,000"), (panel.ranks[0]!.text, panel.scores[0]!.text));
        Assert.Equal(("#3", "Fay  (YOU)", "4,850"), (panel.ranks[2]!.text, panel.names[2]!.text, panel.scores[2]!.text));
        Assert.Equal("YOUR RANK  #3 OF 13   4,850 POINTS", panel.mine!.text);
        Assert.Equal("13 PLAYERS   PAGE 1 OF 2", panel.status!.text);
        Assert.True(panel.watch[9]!.gameObject.activeSelf);

        world.run.Click("NextPage");
        // Page two has ranks 11 to 13 in rows 0 to 2. Row 3 was filled on page one, so it must be
        // emptied and its watch button hidden.
        Assert.Equal(("#11", "#13", ""), (panel.ranks[0]!.text, panel.ranks[2]!.text, panel.ranks[3]!.text));
        Assert.False(panel.watch[3]!.gameObject.activeSelf);

        world.run.Click("NextBoard");
        // This wait is only worth something if Shown is cleared on the change of board, as the
        // first board's result would otherwise satisfy it at once.
        world.WaitFor(() => panel.Shown != null, "the next board read");
        Assert.Equal(("level-2", "NO RUNS ON THIS BOARD YET", "NO RUN OF YOURS ON THIS BOARD YET"), (panel.Board, panel.status.text, panel.mine.text));
    }

    [Fact]
    public void Boards_WithoutAService_SayWhyInsteadOfRows()
    {
        // A null address starts the game with no service. Shown still has to become non-null, or
        // OpenBoards would time out.
        using var world = new CloudWorld(null);
        var panel = OpenBoards(world);
        Assert.Contains("need the cloud service", panel.status!.text, StringComparison.Ordinal);
        Assert.Equal("", panel.ranks[0]!.text);
        Assert.False(panel.watch[0]!.gameObject.activeSelf);
    }
}
