/*
 * Pins the rules PlayerProfile applies to spending, level progress, run statistics, achievements
 * and its open key-value map. Each test builds a profile directly, calls its methods and reads the
 * fields or getters back, without a ProfileManager or a save. Tests whose calls raise events or
 * depend on the play mode create a HeadlessRunner first; the level tests do without one.
 * CountEvents measures how often a named event fires during one action.
 */
using NearMiss.Game.Progression;
using NearMiss.Game.Services;
using NearMiss.Game.Shared;
using NearMiss.Platform.Host.Headless;
using NearMiss.Platform.Numerics;

namespace NearMiss.Game.Tests.Progression;

public class ProfileRulesTests
{
    /// <summary>
    /// The count is read as soon as act returns, so it covers events raised during the call and
    /// would miss deferred ones.
    /// </summary>
    private static int CountEvents(string name, Action act)
    {
        int n = 0;
        EventManager.StartListening(name, () => n++, null);
        act();
        return n;
    }

    /// <summary>
    /// One short of the price is refused: the balance and action count stay as they were. The exact
    /// price is enough and leaves 0. The event is raised in the refused case as well.
    /// </summary>
    [Theory]
    [InlineData(99, 99, 0)]
    [InlineData(100, 0, 1)]
    [InlineData(250, 150, 1)]
    public void ConsumeCash_SpendsOnlyWhenCovered_AndAlwaysRaisesUpdateGem(int cash, int cashAfter, int actionsAfter)
    {
        using var run = new HeadlessRunner();
        var p = new PlayerProfile { cash = cash };
        int events = CountEvents("UpdateGem", () => p.ConsumeCash(100));
        Assert.Equal(cashAfter, p.cash);
        Assert.Equal(actionsAfter, p.mNumberOfAction);
        Assert.Equal(1, events);
    }

    [Fact]
    public void AddCashAndGems_CountAnAction_AndRaiseUpdateGem()
    {
        using var run = new HeadlessRunner();
        var p = new PlayerProfile { gem = 3 };
        // Gems go from 3 to 5, the request for 10 is refused, and spending 5 leaves 0. That makes
        // three counted actions but four events, since the refusal raises one too.
        int events = CountEvents("UpdateGem", () => { p.AddCash(500); p.AddGem(2); p.ConsumeGem(10); p.ConsumeGem(5); });
        Assert.Equal(500, p.cash);
        Assert.Equal(0, p.gem);
        Assert.Equal(3, p.mNumberOfAction);
        Assert.Equal(4, events);
    }

    /// <summary>
    /// A level of -1 means none has been passed. Passing a level above the current one raises it by
    /// a single step however far ahead it is: 2 with 7 gives 3, and -1 with 27 gives 0. Passing the
    /// current level again changes nothing.
    /// </summary>
    [Theory]
    [InlineData(2, 7, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(2, 3, 3)]
    [InlineData(-1, 0, 0)]
    [InlineData(-1, 27, 0)]
    public void PassLevel_OpensOneLevelAtMost(int level, int passed, int expected)
    {
        var p = new PlayerProfile { level = level };
        p.PassLevel(passed);
        Assert.Equal(expected, p.GetLevelPass());
    }

    /// <summary>
    /// Levels up to the highest passed are Unlocked, the next is Selected and later ones are Lock.
    /// With level 3 that makes 4 the Selected one, and the only one IsGoodToUnlockLevel accepts.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, LevelState.Selected)]
    [InlineData(-1, 1, LevelState.Lock)]
    [InlineData(3, 0, LevelState.Unlocked)]
    [InlineData(3, 3, LevelState.Unlocked)]
    [InlineData(3, 4, LevelState.Selected)]
    [InlineData(3, 5, LevelState.Lock)]
    public void GetLevelState_FollowsTheHighestPassedLevel(int level, int asked, LevelState expected)
    {
        var p = new PlayerProfile { level = level };
        Assert.Equal(expected, p.GetLevelState(asked));
        Assert.Equal(asked == level + 1, p.IsGoodToUnlockLevel(asked));
    }

    [Fact]
    public void InTryMode_RunStatisticSettersDoNothing_ButResetsWork()
    {
        using var run = new HeadlessRunner();
        GameManager.Instance.playMode = PlayMode.TRY;
        // The fields start at non-zero values so that a setter that wrongly acts, whether by
        // raising, replacing or counting, shows up below.
        var p = new PlayerProfile { ts = 120, tpsr = 40, nmsr = 2, nmsr120 = 2, nmsr160 = 1, nmsr200 = 1 };
        p.SetTopSpeed(250);
        p.SetTotalPointSingleRun(999);
        p.SetTotalNearMissSingleRun();
        p.SetTotalNearMissSingleRun120();
        p.SetTotalNearMissSingleRun160();
        p.SetTotalNearMissSingleRun200();
        Assert.Equal((120f, 40f, 2f, 2f, 1f, 1f), (p.GetTopSpeed(), p.GetTotalPointSingleRun(), p.GetTotalNearMissSingleRun(),
            p.GetTotalNearMissSingleRun120(), p.GetTotalNearMissSingleRun160(), p.GetTotalNearMissSingleRun200()));

        // Resets ignore the play mode, so they must clear the figures while it is still TRY.
        p.ResetTotalPointSingleRun();
        p.ResetTotalNearMissSingleRun();
        p.ResetTotalNearMissSingleRun200();
        Assert.Equal((0, 0, 0), (p.tpsr, p.nmsr, p.nmsr200));

        GameManager.Instance.playMode = PlayMode.ENDLESS;
        // Top speed only rises: 90 is below the stored 120 and is dropped, then 121 replaces it.
        // The near-miss setter adds one, taking nmsr160 from 1 to 2.
        p.SetTopSpeed(90);
        Assert.Equal(120, p.ts);
        p.SetTopSpeed(121);
        p.SetTotalNearMissSingleRun160();
        p.SetTotalPointSingleRun(77);
        Assert.Equal((121, 2, 77), (p.ts, p.nmsr160, p.tpsr));
    }

    [Fact]
    public void ClaimedAchievement_IsStoredAndReportedOnce()
    {
        using var run = new HeadlessRunner();
        var p = new PlayerProfile();
        var sent = new List<string>();
        Action<string> record = sent.Add;
        // EventBuilt is static, so the handler is removed in the finally block; otherwise it would
        // stay attached after a failed assertion or exception.
        AnalysticManager.EventBuilt += record;
        try
        {
            p.SetClaimedAchievement(7);
            p.SetClaimedAchievement(7);
        }
        finally { AnalysticManager.EventBuilt -= record; }
        // The second claim of the same id sends no report, and below it adds no second entry to
        // acc either.
        Assert.Equal(new[] { "log_achive" }, sent);
        p.SetPassAchievement(3);
        p.SetPassAchievement(3);
        // Claimed and passed ids are separate lists: passing 3 does not make it claimed.
        Assert.Equal(new[] { 7 }, p.acc);
        Assert.Equal(new[] { 3 }, p.GetPassedAchievement());
        Assert.True(p.IsClaimAchievement(7));
        Assert.False(p.IsClaimAchievement(3));
    }

    [Fact]
    public void OpenMap_AccessorsReadTheStoredTextForm_AndFallBackOnMismatch()
    {
        using var run = new HeadlessRunner();
        var p = new PlayerProfile();
        p.SaveData("n", 42);
        p.SaveData("flag", true);
        p.SaveData("word", "TRUE");
        p.SaveData("paint", "FF8000");
        p.SaveData("bad", "zz");
        p.SaveData("n", 43); // replaced in place
        Assert.Equal(43, p.GetInt("n", 0));
        Assert.Equal(43f, p.GetFloat("n", 0));
        Assert.Equal("43", p.GetString("n", ""));
        Assert.Equal("True", p.GetString("flag", ""));
        Assert.True(p.GetBool("flag", false));
        Assert.True(p.GetBool("word", false));
        // A value that is present but not a form of true reads as false. The default of true
        // applies only to a missing key, as the next line shows.
        Assert.False(p.GetBool("paint", true));
        Assert.True(p.GetBool("absent", true));
        Assert.Equal(-1, p.GetInt("bad", -1));
        Assert.Equal(Color.FromBytes(255, 128, 0), p.GetColor("paint", Color.black));
        Assert.Equal(Color.black, p.GetColor("absent", Color.black));
        // Stored text that is not a colour gives the shared body colour, not the caller's default,
        // which is used when the key is absent.
        Assert.Equal(TrafkoProperties.Instance._defaultBodyColor, p.GetColor("bad", Color.black));
        Assert.False(p.HasKey("absent"));
        // Saving n a second time keeps its first position, so the keys stay in the order they were
        // first added.
        Assert.Equal(new[] { "n", "flag", "word", "paint", "bad" }, p.m_Everything.Keys);
    }
}
