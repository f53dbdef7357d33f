/*
 * Checks the results panel from the end of a run to the payout. Each test gets a started run from
 * Start, writes the figures it wants into the player, and ends the run, in most cases through
 * EndAndShow, which waits for the window. It then compares the panel's texts with the stored
 * money: the profile's cash, the separate currency preference and RunRecord.Last. Figures must be
 * written before EndGame, because the payout is worked out from them. Several tests also change
 * static state, such as event handlers, multipliers or the replay host, and restore it in a
 * finally block.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Run;
using NearMiss.Game.Run.Replays;
using NearMiss.Game.Scenes;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Game.Tests.Services;
using NearMiss.Platform.Input;
using NearMiss.Platform.Numerics;
using NearMiss.Platform.Prefs;
using NearMiss.Platform.Timing;
using NearMiss.Platform.UI;
using NearMiss.Platform.UI.Layout;

namespace NearMiss.Game.Tests.Run;

public class ResultsPanelTests
{
    /// <summary>A run past its start count whose figures the test sets (the car does not measure them).</summary>
    private static (PlayerHandler player, GameOverPanel panel) Start(RunWorld world, PlayMode playMode, int level = 0)
    {
        var run = world.StartRace("3.Day", playMode, level: level);
        world.run.WaitUntil(() => run.gameStarted, 400, "countdown");
        var player = run.playerHandler!;
        // Disabling the component stops its frame updates from overwriting the figures, while the
        // test can still call EndGame on it directly.
        player.enabled = false;
        var panel = GameOverPanel.Instance!;
        Assert.NotNull(panel);
        return (player, panel);
    }

    /// <summary>
    /// Call this after the figures are set. The window must still be hidden straight after EndGame,
    /// and it then has 120 frames, twice the expected second, to appear.
    /// </summary>
    private static void EndAndShow(RunWorld world, PlayerHandler player, GameOverPanel panel)
    {
        player.EndGame();
        Assert.False(panel.m_Window!.activeSelf);
        world.run.WaitUntil(() => panel.m_Window.activeSelf, 120, "results after a second of real time");
    }

    /// <summary>
    /// Writes straight into the player's fields: distance in kilometres, high speed and opposite
    /// direction in seconds. They last because Start has disabled the component.
    /// </summary>
    private static void Figures(PlayerHandler p, float km, int nearMisses, float highSpeed, float opposite, float score = 0f)
    {
        p.distance = km;
        p.nearMisses = nearMisses;
        p.highSpeedTotal = highSpeed;
        p.opposideDirectionTotal = opposite;
        p.score = score;
    }

    /// <summary>
    /// The first row shows that rounding is done per figure: 23.45, 350, 64.5 and 13.5 become 23 +
    /// 350 + 64 + 13 = 450, whereas rounding only the sum would give 451. The second row gives 199
    /// + 0 + 9 + 0 = 208 instead of 209 in the same way.
    /// </summary>
    [Theory]
    // multipliers distance, near miss, high speed, opposite | km, near misses, high-speed s, opposite s, score | money each, total, score text
    [InlineData(10, 50, 5, 3, 2.345f, 7, 12.9f, 4.5f, 1234.9f, "+23", "+350", "+64", "+13", 450, "1234")]
    [InlineData(100, 50, 10, 15, 1.999f, 0, 0.99f, 0f, 0.4f, "+199", "+0", "+9", "+0", 208, "0")]
    [InlineData(100, 50, 10, 15, 0f, 0, 0f, 0f, 0f, "+0", "+0", "+0", "+0", 0, "0")]
    public void TheRunsFigures_BecomeCashRoundedDownPerFigure_CreditedToProfileAndCurrency(
        int dMp, int nMp, int hMp, int oMp, float km, int nearMisses, float highSpeed, float opposite, float score,
        string d, string n, string h, string o, int total, string scoreText)
    {
        using var world = new RunWorld();
        // The multipliers live in a shared instance, so the finally block unloads it to keep these
        // values out of other tests.
        var settings = TrafkoProperties.Instance;
        try
        {
            (settings._totalDistanceMoneyMP, settings._totalNearMissMoneyMP, settings._totalOverspeedMoneyMP, settings._totalOppositeDirectionMP) = (dMp, nMp, hMp, oMp);
            var (player, panel) = Start(world, PlayMode.ENDLESS);
            // Read after the start and before the end of the run, so that the differences checked
            // below are the payout alone. Cash and currency are two separate stores, and both must
            // rise by the same amount.
            int cash = ProfileManager.MyProfile.cash, currency = Preferences.GetInt(PlayerProfile.CurrencyKey, 0);
            Figures(player, km, nearMisses, highSpeed, opposite, score);
            EndAndShow(world, player, panel);

            Assert.Equal(total, panel.totalcash);
            Assert.Equal(cash + total, ProfileManager.MyProfile.cash);
            Assert.Equal(currency + total, Preferences.GetInt(PlayerProfile.CurrencyKey, 0));
            Assert.Equal(total, RunRecord.Last!.runCash);
            Assert.Equal(scoreText, panel.totalScore!.text);
            Assert.Equal(km.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), panel.totalDistance!.text);
            Assert.Equal(nearMisses.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.totalNearMiss!.text);
            // The sum and the bonus already show their final values while the separate money rows
            // are still counting.
            Assert.Equal(total.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.totalMoney!.text);
            Assert.Equal("+" + total.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.m_Bonus!.text);

            // the money counts up from nothing; once done each shows its own value
            Assert.True(panel.IsCounting);
            Assert.Equal("0", panel.totalDistanceMoney!.text);
            world.run.WaitUntil(() => !panel.IsCounting, 600, "the figures counting up");
            Assert.Equal((d, n, h, o), (panel.totalDistanceMoney.text, panel.totalNearMissMoney!.text, panel.totalOverspeedMoney!.text, panel.totalOppositeDirectionMoney!.text));
            Assert.False(panel.m_SkipHint!.activeSelf);
        }
        finally { TrafkoProperties.Unload(); }
    }

    [Fact]
    public void AKeyDuringTheCount_JumpsEveryFigureToItsFinalValue_WhileTheGameIsFrozen()
    {
        using var world = new RunWorld();
        var (player, panel) = Start(world, PlayMode.ENDLESS);
        // The expected row texts follow from these figures: 1.5 km at 100 gives 150, 3 near misses
        // at 50 give 150, 8 s at 10 give 80, and no opposite driving gives 0.
        Figures(player, 1.5f, 3, 8f, 0f, 500f);
        EndAndShow(world, player, panel);
        world.run.Frames(3);
        // With the time scale at zero, anything driven by scaled time would stand still, so the
        // sliding and counting checked here have to run on real time.
        Assert.Equal(0f, Time.timeScale);
        var firstRow = panel.totalDistanceMoney!.transform.parent!.GetComponent<ButtonSlideAnimation>()!;
        var lastRow = panel.totalOppositeDirectionMoney!.transform.parent!.GetComponent<ButtonSlideAnimation>()!;
        // the first row slides in while game time stands still; the rows below wait their turn
        Assert.NotEqual(firstRow.originalPosition, firstRow.getRect!.anchoredPosition);
        // The first row has to land within 30 frames while the last is still away from its place,
        // which proves that the rows are staggered.
        world.run.WaitUntil(() => firstRow.getRect.anchoredPosition == firstRow.originalPosition, 30, "the first row landing");
        Assert.NotEqual(lastRow.originalPosition, lastRow.getRect!.anchoredPosition);
        Assert.True(panel.m_SkipHint!.activeSelf);

        world.run.Press(KeyCode.Space);
        Assert.False(panel.IsCounting);
        Assert.False(panel.m_SkipHint.activeSelf);
        // The skip also puts rows in place that had not finished sliding, not just their numbers.
        Assert.Equal(lastRow.originalPosition, lastRow.getRect.anchoredPosition);
        Assert.Equal(("+150", "+150", "+80", "+0"), (panel.totalDistanceMoney.text, panel.totalNearMissMoney!.text, panel.totalOverspeedMoney!.text, panel.totalOppositeDirectionMoney.text));
        // Half a second more shows that the count does not resume and overwrite the final value.
        world.run.Frames(30);
        Assert.Equal("+150", panel.totalDistanceMoney.text);
    }

    [Fact]
    public void EnterDuringTheCount_OnlySkips_EvenWithAnArrowHeldFromDriving_ThenPressesTheFocusedExit()
    {
        using var world = new RunWorld();
        var (player, panel) = Start(world, PlayMode.ENDLESS);
        Figures(player, 1.5f, 3, 8f, 0f, 500f);
        // the throttle is still held when the car crashes; its repeat reaches the results' buttons
        world.run.Hold(KeyCode.UpArrow);
        EndAndShow(world, player, panel);
        // Forty frames give the held arrow time to repeat into the panel's buttons, yet must stay
        // shorter than the count, as the assert after the release confirms.
        world.run.Frames(40);
        world.run.Hold(KeyCode.UpArrow, false);
        Assert.True(panel.IsCounting);

        world.run.Press(KeyCode.Return);
        // Two frames give a wrongly triggered restart time to take effect before the panel is
        // checked for being alive.
        world.run.Frames(2);
        Assert.False(panel.IsCounting);
        Assert.True(panel.IsAlive, "Enter restarted the run instead of skipping the count");
        Assert.True(panel.m_Window!.activeSelf);

        // The count is over now, so the arrow moves the focus to the restart button and Enter
        // presses it, where the same key only skipped before.
        world.run.Press(KeyCode.DownArrow);
        Assert.Equal("ResultsRestart", UISystem.Current!.currentSelectedGameObject?.name);
        world.run.Press(KeyCode.Return);
        // GameOverPanel.Instance is read anew because the restart brings a new panel. A panel that
        // has not ended, with time running at full speed, marks the new run.
        world.run.WaitUntil(() => GameOverPanel.Instance is { HasEnded: false } && Time.timeScale == 1f, 60, "the restarted run");
    }

    /// <summary>
    /// Public because it is a parameter type of a public test method, which C# does not allow to be
    /// less accessible than the method.
    /// </summary>
    public enum Verdict { Endless, Failed, FirstWin, SecondWin }

    [Theory]
    [InlineData(Verdict.Endless)]
    [InlineData(Verdict.Failed)]
    [InlineData(Verdict.FirstWin)]
    [InlineData(Verdict.SecondWin)]
    public void TheVerdict_ShowsTitleNextButtonAndReward_AndPaysALevelOnlyOnItsFirstWin(Verdict verdict)
    {
        using var world = new RunWorld();
        var events = new List<string>();
        void OnEvent(string e) { if (e.StartsWith("log_", StringComparison.Ordinal)) events.Add(e); }
        // The event is static and outlives the world, so the finally block takes the handler off
        // again.
        AnalysticManager.EventBuilt += OnEvent;
        try
        {
            world.CreateManagers();
            // Passing level 0 before the run turns the coming win into a repeat, which must pay no
            // reward. It also comes before levelBefore is read, so the level is expected to stay
            // the same.
            if (verdict == Verdict.SecondWin) ProfileManager.MyProfile.PassLevel(0);
            var (player, panel) = Start(world, verdict == Verdict.Endless ? PlayMode.ENDLESS : PlayMode.CAMPAIGN);
            var profile = ProfileManager.MyProfile;
            int cashBefore = profile.cash, levelBefore = profile.level;
            // The distance decides the campaign outcome here: 0.7 km falls short of the level's
            // goal and 1.2 km meets it.
            Figures(player, verdict == Verdict.Failed ? 0.7f : 1.2f, 2, 0f, 0f);
            // The disabled player no longer updates its speed, so 130 stays. One frame passes
            // before the run ends, so that code sampling the speed per frame can see it.
            player.speed = 130f;
            world.run.Frame();
            // Drops whatever was logged while starting the run, leaving only events from its end.
            events.Clear();
            EndAndShow(world, player, panel);

            bool won = verdict is Verdict.FirstWin or Verdict.SecondWin;
            string title = verdict switch { Verdict.Endless => ResultsScreen.DefaultTitle, Verdict.Failed => "MISSION FAILED", _ => "MISSION COMPLETE" };
            Assert.Equal(title, panel.m_TextTitle!.text);
            if (verdict == Verdict.Failed) Assert.Equal(Color.red, panel.m_TextTitle.color);
            if (won) Assert.Equal(Color.green, panel.m_TextTitle.color);
            Assert.Equal(won, panel.m_BtnNext!.gameObject.activeSelf);
            Assert.Equal(verdict == Verdict.FirstWin, panel.m_Reward!.activeSelf);
            Assert.Equal(won, RunRecord.Last!.campaignPass);

            int reward = verdict == Verdict.FirstWin ? 2000 : 0;
            Assert.Equal(reward, RunRecord.Last.levelReward);
            // The level reward comes on top of the run's own cash. On a first win, 1.2 km and 2
            // near misses earn 120 + 100 = 220, so the profile grows by 2,220.
            Assert.Equal(cashBefore + reward + panel.totalcash, profile.cash);
            // A first win sets the level to the index just passed, 0. Every other case leaves it
            // as it was.
            Assert.Equal(verdict == Verdict.FirstWin ? 0 : levelBefore, profile.level);
            if (reward > 0) Assert.Equal("+2,000", panel.m_TextReward!.text);

            var expected = verdict switch
            {
                Verdict.Failed => new[] { "log_lose_level0" },
                Verdict.FirstWin => ["log_campaign_claim0", "log_win_level0"],
                Verdict.SecondWin => ["log_win_level0"],
                _ => [],
            };
            // The comparison is ordered, so on a first win the claim has to be logged before the
            // win. Other log events are filtered out.
            Assert.Equal(expected, events.Where(e => e.Contains("level") || e.Contains("claim")).ToArray());
        }
        finally { AnalysticManager.EventBuilt -= OnEvent; }
    }

    [Fact]
    public void TheDoubling_HidesWithoutAVideo_AndOnAWatchedVideoPaysTheRunsCashOnceMore()
    {
        using var world = new RunWorld();
        var (player, panel) = Start(world, PlayMode.ENDLESS);
        Figures(player, 2f, 4, 10f, 0f);
        EndAndShow(world, player, panel);
        // The offer is due two seconds after the figures, so at 2.2 s a hidden offer means it was
        // withheld, not merely late.
        world.run.Seconds(2.2);
        Assert.False(AdsManager.Instance.IsRewardVideoLoaded());
        Assert.False(panel.x2Offer!.activeSelf);

        var profile = ProfileManager.MyProfile;
        // The run's cash has already been paid at this point, so a doubling must add exactly one
        // more of it.
        int cash = profile.cash, currency = Preferences.GetInt(PlayerProfile.CurrencyKey, 0), run = panel.totalcash;
        Assert.True(run > 0);
        // no video to show: asking changes nothing
        panel.ShowRewardAdd();
        // A video reported as not watched must leave the balance alone.
        panel.OnVideoClosedSuccess(false);
        world.run.Frames(5);
        Assert.Equal(cash, profile.cash);
        Assert.False(panel.videoMoneyRewarded!.activeSelf);
        Assert.Equal(VideoRewardType.X2CASH, GameManager.Instance.m_VideoType);

        panel.OnVideoClosedSuccess(true);
        panel.OnVideoClosedSuccess(true); // the in-run video handler may report the same video
        // Two success reports, one payout: the figures earn 200 + 200 + 100 = 500, so the profile
        // gains another 500 and the run's record reads 1000.
        Assert.Equal(cash + run, profile.cash);
        Assert.Equal(currency + run, Preferences.GetInt(PlayerProfile.CurrencyKey, 0));
        Assert.True(GameManager.Instance.HasWatchVideo);
        Assert.True(panel.videoMoneyRewarded.activeSelf);
        Assert.Equal(2 * run, RunRecord.Last!.runCash);
        // The payout starts a second count, so IsCounting is waited for again before the doubled
        // amount is read.
        world.run.WaitUntil(() => !panel.IsCounting, 300, "the doubled cash counting up");
        Assert.Equal("+" + (2 * run).ToString(System.Globalization.CultureInfo.InvariantCulture), panel.x2Money!.text);
    }

    public enum Press { Mouse, Keys, Pad }

    [Theory]
    [InlineData(Press.Mouse)]
    [InlineData(Press.Keys)]
    [InlineData(Press.Pad)]
    public void WithAVideoReady_TheDoublingOffer_PlaysAVideo_WhoseEndPaysTheRunsCashOnceMore(Press press)
    {
        using var world = new RunWorld(adverts: true);
        GameSettings.Current.adsVideoSeconds = 2f;
        Adverts.Start(world);
        var (player, panel) = Start(world, PlayMode.ENDLESS);
        Figures(player, 2f, 4, 10f, 0f);
        EndAndShow(world, player, panel);
        world.run.WaitUntil(() => panel.x2Offer!.activeSelf, 60 * 3, "the offer two seconds after the figures");
        // The count must be over before any input, because a key pressed during it would be spent
        // on skipping.
        world.run.WaitUntil(() => !panel.IsCounting, 600, "the figures counting up");
        var profile = ProfileManager.MyProfile;
        int cash = profile.cash, currency = Preferences.GetInt(PlayerProfile.CurrencyKey, 0), run = panel.totalcash;

        switch (press)
        {
            case Press.Mouse: world.run.Click("DoubleCash"); break;
            case Press.Keys:
                world.run.Press(KeyCode.DownArrow);
                Assert.Equal("DoubleCash", UISystem.Current!.currentSelectedGameObject?.name);
                world.run.Press(KeyCode.Return);
                break;
            case Press.Pad:
                // The pad takes the same route as the keys: down moves the focus to the offer and
                // button 0 presses it.
                world.run.Press(KeyCode.JoystickDpadDown);
                world.run.Press(KeyCode.JoystickButton0);
                break;
        }
        Assert.True(Adverts.Screen.IsShowing);
        Assert.False(panel.x2Offer!.activeSelf);
        Assert.Equal(VideoRewardType.X2CASH, GameManager.Instance.m_VideoType);
        // Starting the video pays nothing. The money is due only once it has been watched to the
        // end.
        Assert.Equal(cash, profile.cash);
        Adverts.WatchToTheEnd(world);
        world.run.Frames(2);
        Assert.Equal(cash + run, profile.cash);
        Assert.Equal(currency + run, Preferences.GetInt(PlayerProfile.CurrencyKey, 0));
        Assert.True(panel.videoMoneyRewarded!.activeSelf);
        Assert.Equal(2 * run, RunRecord.Last!.runCash);
        // the results stay frozen after the advert gave the time back
        Assert.Equal(0f, Time.timeScale);
        // Three more seconds would reveal a late second payout for the same video.
        world.run.Seconds(3);
        Assert.Equal(cash + run, profile.cash);
    }

    /// <summary>
    /// After a passed campaign level with a video ready every block shows at once — reason, score, figures, total,
    /// goals, level reward, the doubling offer and the four exits (the run's replay among them) — and none of them
    /// covers another or runs past the frame.
    /// </summary>
    [Fact]
    public void APassedLevelWithAVideoReady_ShowsEveryBlock_NoneOverTheOther()
    {
        using var world = new RunWorld(adverts: true);
        GameSettings.Current.adsVideoSeconds = 2f;
        Adverts.Start(world);
        // the host the instant replay plays on, as the program sets it: the run's replay is on offer
        InstantReplay.Host = world.run.Host;
        // The host is static, so it is cleared even when a layout assert fails, and later tests do
        // not see this world's host.
        try { PassedLevelBlocks(world); }
        finally { InstantReplay.Host = null; }
    }

    private static void PassedLevelBlocks(RunWorld world)
    {
        var (player, panel) = Start(world, PlayMode.CAMPAIGN);
        Figures(player, 1.2f, 2, 0f, 0f);
        player.speed = 130f;
        world.run.Frame();
        EndAndShow(world, player, panel);
        world.run.WaitUntil(() => panel.x2Offer!.activeSelf, 60 * 3, "the offer");
        world.run.WaitUntil(() => !panel.IsCounting, 600, "the figures counting up");
        // Gives blocks that are still sliding in time to come to rest, since a rectangle measured
        // in motion says nothing about the final layout.
        world.run.Seconds(1.5);

        var frameObject = panel.m_Window!.transform.Find("Frame")!;
        var frame = frameObject.gameObject.GetComponent<RectTransform>()!.screenRect;
        // Inactive objects are included, so a hidden block is still found and then fails the
        // visibility check in Add under its own name.
        var parts = frameObject.gameObject.GetComponentsInChildren<RectTransform>(true);
        var blocks = new List<(string name, Rect rect)>();
        void Add(string name)
        {
            var part = parts.FirstOrDefault(p => p.name == name);
            Assert.True(part != null && part.gameObject.activeInHierarchy, name + " shows");
            blocks.Add((name, part!.screenRect));
        }
        // These are the exact object names under the frame. A renamed block fails as not showing,
        // and a new one is not checked until it is listed here.
        foreach (var n in new[] { "Title", "Reason", "Score", "Row0", "Row1", "Row2", "Row3", "TotalRow", "Goal0", "Goal1", "Reward", "DoubleCash", "ResultsRestart", "ResultsMenu", "ResultsReplay", "ResultsNextLevel" })
            Add(n);
        Assert.NotEqual("", panel.m_TextReason!.text);
        for (int i = 0; i < blocks.Count; i++)
        {
            var (name, r) = blocks[i];
            Assert.True(r.xMin >= frame.xMin && r.xMax <= frame.xMax && r.yMin >= frame.yMin && r.yMax <= frame.yMax, $"{name} {r} inside the frame {frame}");
            // Starting at i + 1 compares each pair once, so the 16 blocks make 120 comparisons.
            for (int j = i + 1; j < blocks.Count; j++)
                Assert.False(r.Overlaps(blocks[j].rect), $"{name} {r} overlaps {blocks[j].name} {blocks[j].rect}");
        }
    }

    [Fact]
    public void QuittingInsideTheFirstWait_StillPaysTheRunAndSavesIt()
    {
        using var world = new RunWorld();
        var (player, panel) = Start(world, PlayMode.ENDLESS);
        Figures(player, 3f, 2, 0f, 0f);
        int cash = ProfileManager.MyProfile.cash;
        player.EndGame();
        // Half of the one-second wait, so the run has ended but its results are not yet on screen
        // when the game quits.
        world.run.Seconds(0.5);
        Assert.False(panel.m_Window!.activeSelf);

        world.run.Engine.Quit();
        // Whole kilometres keep rounding out of the sum: at 100 per kilometre and 50 per near miss
        // this is 300 + 100 = 400.
        int paid = 3 * GameOverPanel.totalDistanceMoneyMP + 2 * GameOverPanel.totalNearMissMoneyMP;
        Assert.Equal(cash + paid, ProfileManager.MyProfile.cash);
        Assert.Equal(paid, RunRecord.Last!.runCash);
        // Read back from the stored preference, because the profile in memory would look right
        // even if nothing had been saved.
        var saved = ProfileJson.Read(Preferences.GetString(PlayerProfile.PrefsKey, ""));
        Assert.Equal(cash + paid, saved!.cash);
    }
}
