/*
 * Pins the level, reward and achievement tables that DataManager builds in code, by comparing
 * selected rows and counts with fixed numbers. Each test needs a HeadlessRunner for the engine to
 * exist, but no scene. Most of them simply ask for DataManager.Instance; the last one adds two
 * components by hand to check that only one survives. A deliberate change to the tables has to be
 * repeated here.
 */
using NearMiss.Game.Progression;
using NearMiss.Platform.Core;
using NearMiss.Platform.Host.Headless;

namespace NearMiss.Game.Tests.Progression;

public class LevelTableTests
{
    [Fact]
    public void Table_Has28Levels_SpecialRowsAsDesigned()
    {
        using var run = new HeadlessRunner();
        var dm = DataManager.Instance;
        var levels = dm.GetLevelDataList();
        Assert.Equal(28, levels.Count);
        Assert.Equal(DataManager.MAX_LEVEL, levels.Count);
        Assert.Equal(90, DataManager.CAMPAIGN_DURATION);
        for (int i = 0; i < 10; i++)
        {
            // Levels count from 0, so a row's level equals its index. The first ten rows hold -1
            // in both fields; row 10 is the first with a nearMiss value and row 11 the first with
            // an opposite value too.
            Assert.Equal(i, levels[i].level);
            Assert.Equal((-1, -1), (levels[i].nearMiss, levels[i].opposite));
        }
        Assert.Equal((1600, 180, 3, -1), (levels[10].distance, levels[10].topSpeed, levels[10].nearMiss, levels[10].opposite));
        Assert.Equal((1800, 190, 3, 4), (levels[11].distance, levels[11].topSpeed, levels[11].nearMiss, levels[11].opposite));
        Assert.Equal((16000, 350, 6, 6), (levels[27].distance, levels[27].topSpeed, levels[27].nearMiss, levels[27].opposite));
        Assert.Equal((4000, 230, 4, 5), (levels[15].distance, levels[15].topSpeed, levels[15].nearMiss, levels[15].opposite));
        Assert.Null(levels[5].distanceInDuration);
        // These side tables have 30 entries, two more than there are levels, so index 29 is their
        // last.
        Assert.Equal(30, dm.m_NearMissSpeed.Count);
        Assert.Equal(450, dm.m_OppsiteSpeed[29]);
        Assert.Equal(30, dm.m_SpeedDuration.Count);
        Assert.Equal(18000, dm.m_Distance[29]);
    }

    /// <summary>
    /// Valid levels run from 0 to 27. 28 is the first one past the end, -1 the first one below, and
    /// the largest int shows that no distance outside the table throws.
    /// </summary>
    [Theory]
    [InlineData(28)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    public void GetLevelData_OutsideTheTable_IsNull(int level)
    {
        using var run = new HeadlessRunner();
        Assert.Null(DataManager.Instance.GetLevelData(level));
    }

    /// <summary>
    /// The first, a middle and the last level; 27 is the highest valid index.
    /// </summary>
    [Theory]
    [InlineData(0, 2000)]
    [InlineData(7, 8500)]
    [InlineData(27, 1000000)]
    public void Rewards(int level, int reward)
    {
        using var run = new HeadlessRunner();
        Assert.Equal(reward, DataManager.Instance.GetRewardByLevel(level));
        Assert.Equal(800, DataManager.Instance.GetLevelData(0)!.distance);
        Assert.Equal(100, DataManager.Instance.GetLevelData(0)!.topSpeed);
    }

    [Fact]
    public void AchievementTable_Has29RowsInOrder_WithTheirKinds()
    {
        using var run = new HeadlessRunner();
        var list = DataManager.Instance.GetAchievementConfig();
        Assert.Equal(29, list.Count);
        // Ids count from 1 while the list counts from 0, so list[11] below is the achievement with
        // id 12.
        for (int i = 0; i < 29; i++) Assert.Equal(i + 1, list[i].m_Id);
        // IsType demands the exact class, so a row built as a subclass or a sibling kind fails
        // here.
        var first = Assert.IsType<AchievementSpeed>(list[0]);
        Assert.Equal((100, 1, 200, AchieRarity.Common), (first.m_RequiredSpeed, first.m_MaxTarget, first.m_CashRewardd, first.m_Rarity));
        var nm = Assert.IsType<AchievementNearMiss>(list[11]);
        Assert.Equal(("Jr. Near misser", 10, 2000), (nm.m_Title, nm.m_MaxTarget, nm.m_CashRewardd));
        var pt = Assert.IsType<AchievementPoint>(list[19]);
        Assert.Equal(("Platinium Medal", 50000, 100000, AchieType.Point), (pt.m_Title, pt.m_MaxTarget, pt.m_CashRewardd, pt.m_Type));
        var last = Assert.IsType<AchievementNearMissSpeed>(list[28]);
        Assert.Equal((200f, 100, 1000000), (last.m_SpeedCondition, last.m_MaxTarget, last.m_CashRewardd));
        Assert.Equal("Near miss 25 cars at 160 km/h or above in a single run", list[23].m_Description);
        int speedRows = 0;
        // Walks the whole list, so a speed row with a target other than 1 is caught wherever it
        // stands.
        foreach (var a in list) if (a is AchievementSpeed s) { speedRows++; Assert.Equal(1, s.m_MaxTarget); }
        Assert.Equal(11, speedRows);
    }

    [Fact]
    public void ASecondDataManager_DestroysItself()
    {
        using var run = new HeadlessRunner();
        var first = new GameObject("DataManager").AddComponent<DataManager>();
        var second = new GameObject("DataManager").AddComponent<DataManager>();
        // The surplus component is destroyed and the first one's level list is built while this
        // frame runs, so neither can be checked before it.
        run.Frame();
        Assert.Same(first, DataManager.Instance);
        Assert.False(second.IsAlive);
        Assert.Equal(28, first.m_ListLevel.Count); // built at its first frame
    }
}
