using NearMiss.Game.Content.Art;
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host;
using NearMiss.Platform.Prefs;

namespace NearMiss.Game.Tests.Run;

public class CampaignFlowTests
{
    private static GameBootstrap.RunReportData Report() => Assert.IsType<GameBootstrap.RunReportData>(GameBootstrap.RunReport());

    /// <summary>
    /// Lets the autopilot drive until the level's goals are met, then runs the clock out (the countdown's own timing
    /// is covered elsewhere) and waits for the results.
    /// </summary>
    private static GameOverPanel WinTheLevel(RunWorld world)
    {
        world.WaitForScene("3.Day");
        world.run.WaitUntil(() => CampaignModeManager.Instance is { IsPass: true } || GamePlayHandler.Instance?.playerHandler is { gameOver: true },
            60 * 45, "the level's goals");
        var tracker = CampaignModeManager.Instance!;
        Assert.False(GamePlayHandler.Instance!.playerHandler!.gameOver, "the autopilot crashed before the goals");
        tracker.m_Duration = 0.1f;
        var panel = GameOverPanel.Instance!;
        world.run.WaitUntil(() => panel.m_Window!.activeSelf, 60 * 4, "the results");
        Assert.True(tracker.IsPass);
        Assert.Equal("MISSION COMPLETE", panel.m_TextTitle!.text);
        return panel;
    }

    [Fact]
    public void TheAutopilotWinsLevelOne_CollectsItsRewardOnce_AndNextLevelOpensTheListOnLevelTwo()
    {
        using var world = new RunWorld(realCars: true);
        GameBootstrap.Configure(world.run.Host, LaunchOptions.Parse(["--play-mode", "CAMPAIGN", "--level", "1", "--scene", "3.Day", "--autopilot"], GameBootstrap.CommandLine));

        var panel = WinTheLevel(world);
        var first = Report();
        Assert.True(first.campaignPass);
        Assert.Equal(2000, first.levelReward);
        Assert.True(first.runCash > 0);
        Assert.Equal(first.runCash + 2000, first.cash);
        Assert.Equal(first.runCash, Preferences.GetInt(PlayerProfile.CurrencyKey, 0));
        Assert.True(panel.m_Reward!.activeSelf);
        Assert.Equal(0, ProfileManager.MyProfile.level);

        world.run.Click("ResultsNextLevel");
        world.WaitForScene("2.MainMenu");
        world.run.Frame();
        var launcher = GameObject.FindObjectOfType<GarageLauncher>()!;
        Assert.True(launcher.levelList!.activeInHierarchy);
        Assert.Equal(1, launcher.levelIndex);
        Assert.Equal("LEVEL 2", launcher.levelText!.text);
        Assert.Equal(("PASSED", "NEW", "LOCKED"), (launcher.levelStateTexts[0].text, launcher.levelStateTexts[1].text, launcher.levelStateTexts[2].text));
        Assert.Equal("+$2,500", launcher.levelRewardTexts[1].text);
        Assert.Equal(UISkin.Primary, launcher.levelButtons[1].targetGraphic!.color);
        Assert.False(launcher.levelButtons[2].interactable);

        // level 1 again: a second win pays the run's cash but no reward
        world.run.Click("LevelCell0");
        Assert.False(launcher.levelList.activeInHierarchy);
        Assert.Equal(0, launcher.levelIndex);
        world.run.Click("Start");
        panel = WinTheLevel(world);
        var second = Report();
        Assert.True(second.campaignPass);
        Assert.Equal(0, second.levelReward);
        Assert.Equal(first.cash + second.runCash, second.cash);
        Assert.False(panel.m_Reward!.activeSelf);
        Assert.True(panel.m_BtnNext!.gameObject.activeSelf);
        Assert.Equal(0, ProfileManager.MyProfile.level);
    }
}
